using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class EventTests
{
    sealed class Listener : Behaviour
    {
        public List<string>? Log;
        public string Label = "";
        public void Hear(bool win) => Log!.Add($"{Label}:{win}");
    }

    [Fact]
    public void Subscribers_are_called_in_subscription_order_and_raising_without_any_does_nothing()
    {
        var e = new GameEvent<bool>();
        e.Raise(true);
        var log = new List<string>();
        e.Subscribe(w => log.Add("first"));
        e.Subscribe(w => log.Add("second"));
        e.Subscribe(w => log.Add("third"));
        e.Raise(false);
        Assert.Equal(new[] { "first", "second", "third" }, log);
    }

    [Theory]
    // Subscription order of (label, rank); a null rank subscribes without one.
    [InlineData("c:30 a:10 b:20", "a b c")]
    [InlineData("x:- b:20 a:10", "a b x")]
    [InlineData("a1:10 b:20 a2:10", "a1 a2 b")]
    [InlineData("y:- a:0 z:-", "a y z")]
    public void Ranked_subscribers_are_called_by_rank_whenever_they_subscribed_and_in_subscription_order_among_equals(string subscriptions, string expected)
    {
        var e = new GameEvent<bool>();
        var log = new List<string>();
        foreach (var s in subscriptions.Split(' '))
        {
            var (label, rank) = (s.Split(':')[0], s.Split(':')[1]);
            Action<bool> h = _ => log.Add(label);
            if (rank == "-") e.Subscribe(h);
            else e.Subscribe(h, int.Parse(rank));
        }
        e.Raise(true);
        Assert.Equal(expected.Split(' '), log);

        // Leaving keeps the others' order; coming back takes the rank's place again, not the end.
        var first = e.Subscribers[0];
        e.Unsubscribe(first);
        e.Subscribe(first, int.MinValue);
        log.Clear();
        e.Raise(false);
        Assert.Equal(expected.Split(' '), log);
    }

    [Fact]
    public void A_subscriber_added_during_a_raise_is_called_from_the_next_raise()
    {
        var e = new GameEvent();
        var log = new List<string>();
        e.Subscribe(() => { log.Add("a"); e.Subscribe(() => log.Add("late")); });
        e.Raise();
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void A_subscriber_removed_during_a_raise_is_still_called_by_that_raise_and_nested_raises_see_their_own_list()
    {
        var e = new GameEvent();
        var log = new List<string>();
        Action c = () => log.Add("c");
        Action b = () => log.Add("b");
        bool nested = false;
        e.Subscribe(() =>
        {
            log.Add("a");
            e.Unsubscribe(c);
            if (nested) return;
            nested = true;
            e.Raise();
        });
        e.Subscribe(b);
        e.Subscribe(c);
        e.Raise();
        // The nested raise began after c left; the outer one still calls the list it began with.
        Assert.Equal(new[] { "a", "a", "b", "b", "c" }, log);

        log.Clear();
        e.Raise();
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void Handlers_that_change_the_list_during_nested_raises_leave_every_raise_its_own_list()
    {
        // Round 2: b raises the event again, and so does c at each of its calls; a moves itself to the end at every
        // call, and c leaves for good in the last nested raise. Lists change while one raise, several or none walk
        // them: the raises that began earlier must go on over the lists they began with.
        var e = new GameEvent();
        var log = new List<string>();
        int round = 0, cCalls = 0;
        bool bNested = false;
        Action a = null!, c = null!;
        a = () => { log.Add("a"); e.Unsubscribe(a); e.Subscribe(a); };
        c = () =>
        {
            log.Add("c");
            if (round != 2) return;
            if (++cCalls == 3) { e.Unsubscribe(c); return; }
            if (cCalls <= 2) e.Raise();
        };
        e.Subscribe(a);
        e.Subscribe(() => { log.Add("b"); if (round == 2 && !bNested) { bNested = true; e.Raise(); } });
        e.Subscribe(c);
        var rounds = new List<string>();
        for (round = 1; round <= 4; round++)
        {
            log.Clear();
            e.Raise();
            rounds.Add(string.Concat(log));
        }
        Assert.Equal(new[] { "abc", "bbcbcbcaaaca", "ba", "ba" }, rounds);
        Assert.Equal(2, e.SubscriberCount);
    }

    [Fact]
    public void Subscriptions_changed_outside_a_raise_keep_their_order_as_the_list_grows_and_shrinks()
    {
        var e = new GameEvent();
        var log = new List<int>();
        var handlers = Enumerable.Range(0, 12).Select(i => (Action)(() => log.Add(i))).ToArray();
        foreach (var h in handlers) e.Subscribe(h);
        for (int i = 0; i < 12; i += 3) e.Unsubscribe(handlers[i]);
        e.Subscribe(handlers[0], rank: -1);
        e.Raise();
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 7, 8, 10, 11 }, log);
        Assert.Equal(9, e.SubscriberCount);
        Assert.Equal(9, e.Subscribers.Count);
    }

    [Fact]
    public void A_destroyed_behaviour_is_removed_from_the_events_it_subscribed_to()
    {
        using var host = TestHost.Create();
        var e = new GameEvent<bool>();
        var log = new List<string>();
        var a = host.Runtime.CreateObject("A").AddComponent<Listener>(l => { l.Log = log; l.Label = "a"; });
        var b = host.Runtime.CreateObject("B").AddComponent<Listener>(l => { l.Log = log; l.Label = "b"; });
        e.Subscribe(a.Hear);
        e.Subscribe(b.Hear);
        // Every subscription of the destroyed one goes, however often it subscribed or left meanwhile.
        e.Subscribe(a.Hear);
        e.Unsubscribe(a.Hear);
        e.Subscribe(a.Hear);
        host.Runtime.Destroy(a.Object);
        host.Step();
        e.Raise(true);
        Assert.Equal(new[] { "b:True" }, log);
        Assert.Equal(1, e.SubscriberCount);
    }

    [Fact]
    public void Unsubscribe_removes_one_subscription_and_ignores_unknown_handlers()
    {
        var e = new GameEvent();
        int n = 0;
        Action h = () => n++;
        e.Subscribe(h);
        e.Subscribe(h);
        e.Unsubscribe(h);
        e.Unsubscribe(() => { });
        e.Raise();
        Assert.Equal(1, n);
    }
}
