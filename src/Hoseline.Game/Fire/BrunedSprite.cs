/*
 * OnEnable looks the sprite up afresh and hands it to FadeIn, which raises its alpha frame by
 * frame; without a sprite nothing starts.
 */
using System.Collections;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Fire;

/// <summary>A scorch mark that fades in over one second of game time whenever it is shown.</summary>
public class BrunedSprite : Behaviour
{
    public WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;
    public SpriteRenderer? sprite;

    protected override void OnEnable()
    {
        sprite = SceneObject.GetInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite == null) return;
        StartSequence(FadeIn(sprite));
    }

    private IEnumerator FadeIn(SpriteRenderer s)
    {
        var colour = s.color.WithAlpha(0f);
        float i = 0f;
        s.color = colour;
        while (true)
        {
            yield return waitFrame;
            i += Context.Time.DeltaTime;
            // i is both the seconds elapsed and the alpha, so 0.25 s gives 0.25. A step reaching 1
            // or more leaves the loop, and the final alpha is set to exactly 1.
            if (i >= 1f) break;
            s.color = colour.WithAlpha(i);
        }
        s.color = colour.WithAlpha(1f);
    }
}
