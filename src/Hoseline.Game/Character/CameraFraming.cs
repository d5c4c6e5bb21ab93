using System.Numerics;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>Where the camera stands over the runner for one shape of window.</summary>
public struct CameraShot
{
    /// <summary>Height over the runner's feet.</summary>
    public float height;
    /// <summary>Distance behind him, along the street.</summary>
    public float back;
    /// <summary>Tilt down, in degrees.</summary>
    public float pitch;
    /// <summary>Vertical field of view, in degrees.</summary>
    public float fieldOfView;
    /// <summary>The follower's sideways nudge (<see cref="CameraFollow.maxX"/>).</summary>
    public float maxX;

    public CameraShot(float height, float back, float pitch, float fieldOfView, float maxX)
    {
        this.height = height;
        this.back = back;
        this.pitch = pitch;
        this.fieldOfView = fieldOfView;
        this.maxX = maxX;
    }

    /// <summary>The follower's offset from the runner.</summary>
    public readonly Vector3 Offset => new(0f, height, -back);

    public static CameraShot Lerp(in CameraShot a, in CameraShot b, float t) => new(
        a.height + (b.height - a.height) * t, a.back + (b.back - a.back) * t, a.pitch + (b.pitch - a.pitch) * t,
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t, a.maxX + (b.maxX - a.maxX) * t);
}

/// <summary>
/// Fits the following camera to the window's shape. A street is 9 m wide and the firefighter walks right up to its
/// curbs, so a phone-shaped window needs the camera high and far back to hold both curbs at his depth, and then a
/// small sideways nudge (a big one would push the far curb out); a wide window holds the street from close by and
/// shows the sky. Shapes between take a shot between the two, and a window narrower than the tall one keeps the
/// tall shot's width by seeing more above and below. Only the offset the follower keeps changes: it still eases
/// after the runner, nudges and keeps its depth bounds as before.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    public CameraFollow? follow;
    public Camera? view;
    /// <summary>The shot for a window of <see cref="tallAspect"/> (a phone held upright).</summary>
    public CameraShot tall = new(13.5f, 13.5f, 32f, 55f, 0.5f);
    /// <summary>The shot for a window of <see cref="wideAspect"/> (a 16:9 screen).</summary>
    public CameraShot wide = new(8f, 9.5f, 26f, 55f, 1.5f);
    public float tallAspect = 9f / 16f;
    public float wideAspect = 16f / 9f;

    [NotCopied] private int _width;
    [NotCopied] private int _height;

    /// <summary>The shot for a window of width / height <paramref name="aspect"/>.</summary>
    public CameraShot For(float aspect)
    {
        if (!(aspect > 0f)) aspect = tallAspect;
        if (aspect <= tallAspect)
        {
            // Narrower than a phone: the same width of street at his depth, with more seen above and below.
            var shot = tall;
            float half = MathF.Atan(MathF.Tan(tall.fieldOfView * MathF.PI / 360f) * tallAspect / aspect);
            shot.fieldOfView = MathF.Min(150f, half * 360f / MathF.PI);
            return shot;
        }
        if (aspect >= wideAspect) return wide;
        // The street's share of the window's width grows with the aspect as a ratio, so the shot follows its log.
        float t = MathF.Log(aspect / tallAspect) / MathF.Log(wideAspect / tallAspect);
        return CameraShot.Lerp(tall, wide, t);
    }

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Takes the shot for the window as it is now, unless it already has.</summary>
    public void Fit()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        Apply(For(w / (float)Math.Max(1, h)));
    }

    /// <summary>
    /// Moves the camera, its start and the follower's offset by as much as the shot's offset differs from the one
    /// followed so far, so a window resized in the middle of a level keeps following without a jump back.
    /// </summary>
    public void Apply(in CameraShot shot)
    {
        view ??= SceneObject.Get<Camera>();
        follow ??= SceneObject.Get<CameraFollow>();
        if (view != null) view.fieldOfView = shot.fieldOfView;
        SceneObject.Rotation = MathUtil.Euler(shot.pitch, 0f, 0f);
        if (follow == null) return;
        var offset = shot.Offset;
        var delta = offset - new Vector3(0f, follow.offset.Y, follow.offset.Z);
        follow.offset = offset;
        follow.maxX = shot.maxX;
        if (follow.startPos != Vector3.Zero) follow.startPos += delta;
        SceneObject.Position += delta;
    }
}
