using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The recorded resting view of a camera.</summary>
public sealed class CameraData
{
    public float orthographicSize;
    public Vector2 position;
    /// <summary>An empty object at the resting position, followed to glide home.</summary>
    public Node? startPositionTarget;
}

/// <summary>The running follow and zoom state.</summary>
public struct CamEffectData
{
    public Node? target;
    public Vector2 shakeStartPosition;
    public float shakePow;
    public float shakeDuration;
    public float lerpPercent;
    public float zoomTarget;
    public float cameraSnapDistance;
    public float cameraZoomSnapDistance;
}

/// <summary>
/// Moves and zooms the one match camera: glides after a followed object and eases its size
/// towards a zoom target, each frame closing the same share of the gap, and reports arrival.
/// </summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? instance;
    public static event Action? OnCameraReachedTarget;
    public static event Action? OnShakeEnded;
    public static event Action? OnZoomTargetReached;

    static CameraController() => ClientState.RegisterReset(ResetStatics);

    public CameraData camData = new();
    public CamEffectData effectData;
    public Camera? camera;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        instance = this;
        effectData.cameraSnapDistance = 0.001f;
        effectData.cameraZoomSnapDistance = 0.01f;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        RelaseCurrentCamera();
        instance = null;
    }

    /// <summary>Takes a camera (giving the previous one back its resting view) and records its view.</summary>
    public void SetCamera(Camera? cam)
    {
        if (ReferenceEquals(cam, camera)) return;
        RelaseCurrentCamera();
        if (cam == null) return;
        camera = cam;
        camData.orthographicSize = cam.OrthographicSize;
        camData.position = cam.Node.Position;
        if (camData.startPositionTarget is { IsAlive: true } old) old.Destroy();
        var home = World.CreateNode("Camera Start Position", Node);
        home.Position = camData.position;
        camData.startPositionTarget = home;
        effectData.target = null;
        effectData.zoomTarget = camData.orthographicSize;
    }

    public void RelaseCurrentCamera()
    {
        if (camera == null) return;
        if (camera.IsAlive)
        {
            camera.OrthographicSize = camData.orthographicSize;
            camera.Node.Position = camData.position;
        }
        camera = null;
    }

    public void FollowObject(Node? go, float lerpPercent)
    {
        effectData.target = go;
        effectData.lerpPercent = lerpPercent;
        effectData.zoomTarget = camData.orthographicSize;
        if (go == null || camera == null) return;
        var d = go.Position - camera.Node.Position;
        if (d.LengthSquared() < 9.9999994e-11f) OnCameraReachedTarget?.Invoke();
    }

    /// <summary>Divides the zoom target; following resets it to the resting size first.</summary>
    public void Zoom(float zoomMultiplayer)
    {
        if (zoomMultiplayer == 0 || !float.IsFinite(zoomMultiplayer)) return;
        effectData.zoomTarget /= zoomMultiplayer;
        if (camera != null && camera.OrthographicSize == effectData.zoomTarget / zoomMultiplayer) OnZoomTargetReached?.Invoke();
    }

    public void UnZoom() => effectData.zoomTarget = camData.orthographicSize;

    /// <summary>Glides back to the resting position.</summary>
    public void StopFollowing() => effectData.target = camData.startPositionTarget;

    /// <summary>True while the camera has somewhere to go or a size to reach.</summary>
    public bool IsBusy => camera != null && (effectData.target != null && (effectData.target.Position - camera.Node.Position).Length() > effectData.cameraSnapDistance
        || MathF.Abs(camera.OrthographicSize - effectData.zoomTarget) >= effectData.cameraZoomSnapDistance);

    protected override void LateUpdate()
    {
        var cam = camera;
        if (cam == null || !cam.IsAlive) return;
        float k = Math.Clamp(effectData.lerpPercent * Time.DeltaTime, 0f, 1f);
        var target = effectData.target;
        if (target != null && target.IsAlive)
        {
            var position = cam.Node.Position;
            var goal = target.Position;
            if (Vector2.Distance(goal, position) > effectData.cameraSnapDistance)
            {
                position += (goal - position) * k;
                cam.Node.Position = position;
                effectData.shakeStartPosition = position;
                if (Vector2.Distance(goal, position) <= effectData.cameraSnapDistance)
                {
                    cam.Node.Position = goal;
                    OnCameraReachedTarget?.Invoke();
                }
            }
        }
        float zoom = effectData.zoomTarget;
        if (zoom != 0 && MathF.Abs(cam.OrthographicSize - zoom) >= effectData.cameraZoomSnapDistance)
        {
            cam.OrthographicSize += (zoom - cam.OrthographicSize) * k;
            if (MathF.Abs(cam.OrthographicSize - zoom) < effectData.cameraZoomSnapDistance)
            {
                cam.OrthographicSize = zoom;
                OnZoomTargetReached?.Invoke();
            }
        }
    }

    /// <summary>Forgets the instance and the listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnCameraReachedTarget = null;
        OnShakeEnded = null;
        OnZoomTargetReached = null;
    }

    internal static void RaiseShakeEnded() => OnShakeEnded?.Invoke();
}
