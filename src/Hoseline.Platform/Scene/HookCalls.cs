using Hoseline.Platform.Services;

namespace Hoseline.Platform.Scene;

/// <summary>
/// The one way the engine calls into behaviours: who still listens, and what happens when a hook throws (logged, or
/// rethrown as a <see cref="HookFailureException"/> in tests). Ticks, lifecycle hooks, trigger, contact and capsule-hit
/// notifications all go through here.
/// </summary>
internal static class HookCalls
{
    /// <summary>
    /// A behaviour hears its object's notifications while it is enabled on an active object and nobody has asked to
    /// remove it or to destroy its object: from that moment (even inside another handler) it gets nothing more.
    /// </summary>
    public static bool Listens(Behaviour b) =>
        b.enableNotified && !b.removed && !b.removePending && b.sceneObject is { IsDestroyPending: false, IsDestroyed: false };

    /// <summary>Calls <paramref name="call"/> on every listening behaviour of <paramref name="obj"/> that overrides <paramref name="hook"/>.</summary>
    public static void Send<T>(SceneObject? obj, BehaviourHooks hook, T arg, Action<Behaviour, T> call)
    {
        if (obj == null || obj.IsDestroyed) return;
        var list = obj.behaviours;
        // Behaviours added by a handler hear from the next notification on.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if ((b.hooks & hook) == 0 || !Listens(b)) continue;
            Call(b, arg, call);
        }
    }

    /// <summary>Runs one hook of <paramref name="b"/>; a failure is reported and the frame goes on.</summary>
    public static void Call<T>(Behaviour b, T arg, Action<Behaviour, T> call)
    {
        try
        {
            call(b, arg);
        }
        catch (Exception e) when (e is not HookFailureException)
        {
            Report(b, e);
        }
    }

    /// <summary>A hook threw: logged, or rethrown as a <see cref="HookFailureException"/> when tests ask for it.</summary>
    public static void Report(Behaviour b, Exception e)
    {
        if (Scene.RethrowHookFailures) throw new HookFailureException(b, e);
        Log.Error($"{b.GetType().Name} on {b.sceneObject?.Name}: {e.GetType().Name}: {e.Message}");
    }
}
