using System.Buffers.Binary;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Server.Accounts;

/// <summary>A signed-in player's account: the id is the same for a device every time.</summary>
public sealed record Account(string Id, string Name, string Device);

/// <summary>
/// Our stand-in for the platform's games sign-in: a device asks for a one-time code, the lobby
/// connection redeems it. Codes are 128 random bits, single use, and expire after a lifetime.
/// </summary>
public sealed class SignInService
{
    public const int MaxNameLength = 24;
    public const int MaxDeviceLength = 128;
    private const string DefaultName = "Player";

    private readonly ConcurrentDictionary<string, Pending> _codes = new(StringComparer.Ordinal);
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;
    private long _nextSweep;

    private sealed record Pending(Account Account, long ExpiresAt);

    public SignInService(TimeSpan lifetime, TimeProvider? time = null)
    {
        if (lifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(lifetime));
        _lifetime = lifetime;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Codes issued and neither redeemed nor swept yet.</summary>
    public int PendingCount => _codes.Count;

    /// <summary>A fresh code for the device's account; false with a reason when the request is not acceptable.</summary>
    public bool TryIssue(string? name, string? device, out string code, out string error)
    {
        code = "";
        device = device?.Trim();
        if (string.IsNullOrEmpty(device))
        {
            error = "device is required";
            return false;
        }
        if (device.Length > MaxDeviceLength)
        {
            error = $"device is longer than {MaxDeviceLength} characters";
            return false;
        }
        if (CleanName(name) is not { } clean)
        {
            error = $"name has a character with more than {MaxCombiningMarks} combining marks";
            return false;
        }
        Sweep();
        var account = new Account(AccountId(device), clean, device);
        code = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        _codes[code] = new Pending(account, _time.GetTimestamp() + ToTicks(_lifetime));
        error = "";
        return true;
    }

    /// <summary>The account a code was issued for; null for an unknown, used or expired code.</summary>
    public Account? Redeem(string? code)
    {
        if (string.IsNullOrEmpty(code) || !_codes.TryRemove(code, out var pending))
            return null;
        return _time.GetTimestamp() < pending.ExpiresAt ? pending.Account : null;
    }

    /// <summary>A stable account id derived from the device id (decimal, 64 bits).</summary>
    public static string AccountId(string device)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tarn-account\n" + device));
        return BinaryPrimitives.ReadUInt64BigEndian(hash).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The most combining marks one character of a name may carry (stacked marks can cover the lines around a name).</summary>
    public const int MaxCombiningMarks = 4;

    /// <summary>
    /// The display name: in Unicode NFC, without control, format, line or paragraph separator
    /// characters (nor halves of broken surrogate pairs), trimmed, at most
    /// <see cref="MaxNameLength"/> text elements; "Player" when nothing is left. Null, refused,
    /// when a character carries more than <see cref="MaxCombiningMarks"/> combining marks.
    /// </summary>
    public static string? CleanName(string? name)
    {
        if (name is null)
            return DefaultName;
        var kept = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                kept.Append(ch).Append(name[++i]);
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                continue;
            kept.Append(ch);
        }
        var clean = kept.ToString().Normalize(NormalizationForm.FormC).Trim();
        int marks = 0;
        for (int i = 0; i < clean.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(clean, i);
            marks = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxCombiningMarks)
                return null;
            if (char.IsHighSurrogate(clean[i]))
                i++;
        }
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > MaxNameLength)
            clean = info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
        return clean.Length == 0 ? DefaultName : clean;
    }

    private long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    // Expired codes are dropped at most once per lifetime, so unredeemed codes cannot pile up.
    private void Sweep()
    {
        long now = _time.GetTimestamp();
        long next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + ToTicks(_lifetime), next) != next)
            return;
        foreach (var (code, pending) in _codes)
        {
            if (pending.ExpiresAt <= now)
                _codes.TryRemove(code, out _);
        }
    }
}
