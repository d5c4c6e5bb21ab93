using Hoseline.Platform.Physics;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>
/// The trigger bookkeeping on its own, without an engine world: which enter, stay and exit each pass makes, and in
/// what order, when pairs are found in any order and colliders are switched off between passes.
/// </summary>
public class TriggerPairsTests : EngineTest
{
    // A script is a list of moments. "ab cd" is a step whose pass finds the pairs a–b and c–d (in that order);
    // "-a" switches a off before the next step (its pairs end, as the world does when a collider goes); "" is a step
    // that finds nothing. Each step gives one line of events; switching off gives none.
    public static TheoryData<string, string[], string[]> Scripts() => new()
    {
        { "a pair enters, stays, leaves", ["ab", "ab", ""], ["enter ab", "stay ab", "exit ab"] },
        { "events follow registration, not the order found", ["cd ab", "bd cd ab"], ["enter ab, enter cd", "stay ab, enter bd, stay cd"] },
        { "a switched-off collider's leave goes first, once", ["ab cd", "-c", "ab", "ab"], ["enter ab, enter cd", "exit cd, stay ab", "stay ab"] },
        { "found again after switching off, it enters afresh", ["ab", "-a", "ab"], ["enter ab", "exit ab, enter ab"] },
        { "leaves from two switch-offs go out in pair order", ["ab cd", "-c", "-a", ""], ["enter ab, enter cd", "exit ab, exit cd"] },
        { "both sides off, or one twice: one leave", ["ab", "-a -b -a", ""], ["enter ab", "exit ab"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_step_reports_the_difference_from_the_last(string what, string[] script, string[] expected)
    {
        var colliders = new Dictionary<char, Collider>();
        foreach (char name in "abcd") colliders[name] = new SphereCollider { seq = colliders.Count + 1 };
        string Name(Collider c) => colliders.Single(kv => kv.Value == c).Key.ToString();
        var pairs = new TriggerPairs();
        var events = new List<TriggerEvent>();
        var lines = new List<string>();

        foreach (var moment in script)
        {
            var words = moment.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0][0] == '-')
            {
                foreach (var w in words) pairs.End(colliders[w[1]]);
                pairs.SettleEnded();
                continue;
            }
            pairs.BeginPass();
            foreach (var w in words) pairs.Add(colliders[w[0]], colliders[w[1]]);
            pairs.EndPass();
            pairs.BuildEvents(events);
            lines.Add(string.Join(", ", events.Select(e => $"{e.Kind.ToString().ToLowerInvariant()} {Name(e.A)}{Name(e.B)}")));
        }

        Assert.True(expected.SequenceEqual(lines), $"{what}: got [{string.Join(" | ", lines)}]");
        Assert.False(pairs.HasWaitingExits || pairs.HasEnding, $"{what}: something is still waiting");
    }
}
