using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class HandlerListTests : EngineTest
{
    // The same script of joins, leaves and a raise that changes the list, run on a multicast delegate and on a
    // handler list: both must call the same handlers in the same order.
    [Theory]
    [InlineData("a b c | raise")]
    [InlineData("a b a | -a raise")]          // a leave takes the last equal subscription
    [InlineData("a b | -c -a raise")]         // leaving without having joined changes nothing
    [InlineData("a b c | raise-and-join-d raise")]
    [InlineData("a b c | raise-and-leave-c raise")]
    [InlineData("a | -a -a b raise")]
    [InlineData("a b a c a | -a raise -a raise b raise")]   // the same handler joined thrice leaves from the last
    // Forty joins, leaving in joining order and then from the end, with joins between: the holes left behind are
    // closed up while the order stays.
    [InlineData("a b c d e f g h i j k l m n o p q r s t A B C D E F G H I J K L M N O P Q R S T | " +
                "-a -b -c -d -e -f -g -h -i -j raise x -k -l -m -n -o -p -q -r -s -t -A raise y -T -S -R -Q -P raise -x raise")]
    public void Calls_the_same_handlers_in_the_same_order_as_a_multicast_delegate(string script)
    {
        Assert.Equal(Run(script, multicast: true), Run(script, multicast: false));
    }

    private static string Run(string script, bool multicast)
    {
        var calls = new List<string>();
        Action? md = null;
        var list = new HandlerList<Action>();
        var named = new Dictionary<string, Action>();
        Action Named(string n) => named.TryGetValue(n, out var h) ? h : named[n] = () => calls.Add(n);
        void Join(Action h) { if (multicast) md += h; else list.Add(h); }
        void Leave(Action h) { if (multicast) md -= h; else list.Remove(h); }
        void Raise()
        {
            if (multicast) { md?.Invoke(); return; }
            using var s = list.TakeSnapshot();
            for (int i = 0; i < s.Count; i++) s[i]();
        }
        named["raise-and-join-d"] = () => { calls.Add("r"); Join(Named("d")); };
        named["raise-and-leave-c"] = () => { calls.Add("r"); Leave(Named("c")); };

        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "|") continue;
            if (step == "raise") { Raise(); calls.Add("."); }
            else if (step.StartsWith("raise-and-")) { Join(Named(step)); Raise(); calls.Add("."); Leave(Named(step)); }
            else if (step.StartsWith('-')) Leave(Named(step[1..]));
            else Join(Named(step));
        }
        int left = multicast ? md?.GetInvocationList().Length ?? 0 : list.Count;
        return string.Join(" ", calls) + " left " + left;
    }
}
