/*
 * Counts down by the frame time in Update and writes the rest through the remainedTime property,
 * whose setter redraws the text. StartCount arms it, Stop halts it, and reaching zero disarms it
 * and raises the event. Without a text the countdown still runs and ends.
 */
using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>How a countdown colours its text.</summary>
public enum CountType
{
    Gradient = 0,
    LastThree = 1,
    Basic = 2,
}

/// <summary>A countdown of whole seconds written into a text, raising <see cref="OnTimeEnded"/> once at zero.</summary>
public sealed class Counter : Behaviour
{
    public event Action? OnTimeEnded;

    public Color StartColor = Color.White;
    public Color EndColor = Color.Red;
    public CountType countType = CountType.Basic;
    public Text? timeText;
    public float starttime;
    public bool counting;
    public float _flooredtime;
    public float _remainedTime;

    /// <summary>Seconds left; setting it shows the whole seconds and colours the text.</summary>
    public float remainedTime
    {
        get => _remainedTime;
        set
        {
            _remainedTime = value;
            Show();
        }
    }

    public void StartCount(int seconds)
    {
        counting = true;
        // Set before remainedTime, whose setter already divides by starttime for the gradient;
        // after StartCount(10) the first share is 10/11.
        starttime = _flooredtime = seconds + 1;
        remainedTime = seconds;
    }

    /// <summary>Halts counting without raising the end.</summary>
    public void Stop() => counting = false;

    protected override void Update()
    {
        if (!counting) return;
        remainedTime = _remainedTime - Time.DeltaTime;
        if (_remainedTime > 0) return;
        // Cleared before the event so that a handler may call StartCount again without being
        // switched off here.
        counting = false;
        OnTimeEnded?.Invoke();
    }

    private void Show()
    {
        if (timeText == null) return;
        // The cast cuts the fraction off, so 2.9 shows 2, and the last second shows 0 before the
        // event comes.
        timeText.Value = ((int)Math.Max(0, _remainedTime)).ToString(CultureInfo.InvariantCulture);
        switch (countType)
        {
            case CountType.Gradient when starttime > 0:
                float left = _remainedTime / starttime, gone = (starttime - _remainedTime) / starttime;
                timeText.Color = new Color(
                    (StartColor.R * left + EndColor.R * gone) / 2,
                    (StartColor.G * left + EndColor.G * gone) / 2,
                    (StartColor.B * left + EndColor.B * gone) / 2,
                    1);
                break;
            case CountType.LastThree:
                // At 3.99 the text reads 3, so 3, 2, 1 and 0 appear in EndColor.
                timeText.Color = _remainedTime > 4 ? StartColor : EndColor;
                break;
        }
    }
}
