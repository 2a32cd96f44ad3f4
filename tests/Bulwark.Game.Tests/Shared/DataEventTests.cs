/*
 * Pins how the float and integer data events treat their listener list when a listener changes it,
 * raises the event again or throws, by recording the calls that were heard.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Tests.Shared;

public class DataEventTests
{
    [Fact]
    public void ListenersRunInOrderAndChangesDuringAnEventTakeEffectFromTheNextOne()
    {
        var e = new DataEventFloat();
        var heard = new List<string>();
        Action<float> late = v => heard.Add($"late {v}");
        Action<float> second = v => heard.Add($"second {v}");
        e.AddListener(v =>
        {
            heard.Add($"first {v}");
            if (v == 1f)
            {
                e.RemoveListener(second);
                e.AddListener(late);
                // Traced: the outer call holds first and second, so removing second does not
                // silence it there. The nested call gives "first 2", "late 2", then the outer one
                // resumes with "second 1".
                e.Invoke(2f); // an event raised by a listener runs the listeners present at that moment
            }
        });
        e.AddListener(second);

        e.Invoke(1f);
        e.Invoke(3f);

        Assert.Equal(new[] { "first 1", "first 2", "late 2", "second 1", "first 3", "late 3" }, heard);
    }

    [Fact]
    public void AnIntegerEventWithoutListenersDoesNothingAndAFailingListenerLeavesTheEventUsable()
    {
        var e = new DataEvent();
        e.Invoke(1);
        var heard = new List<int>();
        e.AddListener(v => { if (v == 1) throw new InvalidOperationException("boom"); heard.Add(v); });
        Assert.Throws<InvalidOperationException>(() => e.Invoke(1));
        e.Invoke(2);
        Assert.Equal(new[] { 2 }, heard);
    }
}
