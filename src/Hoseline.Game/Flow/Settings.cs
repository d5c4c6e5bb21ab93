using System.Numerics;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Flow;

/// <summary>The settings fold-out: opens and closes its small buttons, each growing in and shrinking out on its own.</summary>
public sealed class ConfigButton : Behaviour
{
    public List<SceneObject> buttons = new();
    public bool open;

    public void ToggleConfig()
    {
        if (open) CloseConfig();
        else OpenConfig();
    }

    public void OpenConfig()
    {
        open = true;
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.SetActive(true);
            var c = b.Get<Configbtn>();
            if (c == null) continue;
            c.grow = true;
            c.shrink = false;
        }
    }

    public void CloseConfig()
    {
        open = false;
        foreach (var b in buttons)
        {
            var c = b?.Get<Configbtn>();
            if (c == null) continue;
            c.shrink = true;
            c.grow = false;
        }
    }
}

/// <summary>A fold-out button that grows in when shown and shrinks out (then hides) when asked; steps per frame tick.</summary>
public sealed class Configbtn : Behaviour
{
    public float approachSpeed = 0.2f;
    public float growthBound = 1f;
    public float shrinkBound;
    public float currentRatio = 1f;
    public bool grow = true;
    public bool shrink;
    public float epsilon = 0.01f;
    public Vector3 scaleVector = Vector3.One;
    public float timer;
    public float delay;

    protected override void OnEnable()
    {
        scaleVector = Vector3.One;
        SceneObject.LocalScale = Vector3.Zero;
        timer = 0f;
        grow = true;
    }

    protected override void Update()
    {
        if (grow)
        {
            currentRatio = MoveTowards(currentRatio, growthBound, approachSpeed);
            SceneObject.LocalScale = scaleVector * currentRatio;
            if (currentRatio > growthBound - epsilon) grow = false;
        }
        else if (shrink)
        {
            currentRatio = MoveTowards(currentRatio, shrinkBound, approachSpeed);
            SceneObject.LocalScale = scaleVector * currentRatio;
            if (currentRatio < shrinkBound + epsilon)
            {
                shrink = false;
                SceneObject.SetActive(false);
            }
        }
    }

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}

/// <summary>Keeps the sound button's on and off icons in step with the master volume.</summary>
public sealed class SoundButton : Behaviour
{
    public SceneObject? activeObject;
    public SceneObject? disableObject;

    protected override void OnEnable()
    {
        float v = AudioListener.volume;
        activeObject?.SetActive(v > 0.5f);
        disableObject?.SetActive(v < 0.5f);
    }

    public void ToggleButton()
    {
        activeObject?.SetActive(!activeObject.ActiveSelf);
        disableObject?.SetActive(!disableObject.ActiveSelf);
    }
}

/// <summary>A recording aid: hides listed objects and marks a pause request on the space key.</summary>
public sealed class Video : Behaviour
{
    public List<SceneObject> hide = new();

    protected override void OnEnable()
    {
        foreach (var o in hide)
            if (o != null) o.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (GameInput.GetKeyDown(Key.Space)) Log.Info("video: debug pause requested");
    }
}

/// <summary>A development aid bound to a debug button; switching the control scheme does nothing in this game.</summary>
public sealed class DebugPlayer : Behaviour
{
    public Character.RigidbodyCharacter? rigidbodyCharacter;

    public void ChangeControl()
    {
    }
}
