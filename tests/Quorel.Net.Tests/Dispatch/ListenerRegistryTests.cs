/*
 * Drives a ListenerRegistry through Deliver and compares the exact sequence of handler calls in
 * m_calls and of logged errors in m_errors. The cases centre on changes made while a message is
 * being delivered: removals for a type in delivery wait until that delivery ends, while added
 * handlers join at once. Others cover who owns a handler, handlers and hooks that throw, and what
 * hooks may see. The registry is new for each test, but MessageHooks is process-wide, so tests
 * that subscribe to it must unsubscribe in a finally block.
 */
using InternalProtocol;

namespace Quorel.Net.Tests.Dispatch;

public class ListenerRegistryTests
{
    private readonly List<string> m_errors = new();
    private readonly List<string> m_calls = new();
    private readonly ListenerRegistry m_registry;
    /// <summary>
    /// The two owners matter by identity alone: they are the keys under which handlers are
    /// registered and removed.
    /// </summary>
    private readonly object m_a = new();
    private readonly object m_b = new();

    public ListenerRegistryTests()
    {
        m_registry = new ListenerRegistry(new NetLog((level, text, e) =>
        {
            // Messages below Error level are dropped, so the tests can assert the exact number of
            // failures.
            if (level == NetLogLevel.Error) m_errors.Add(text);
        }));
    }

    /// <summary>
    /// Handlers are looked up by the compile-time type T, which the calls here infer from the
    /// argument.
    /// </summary>
    private void Deliver<T>(T message) where T : class => m_registry.ProcessIncoming(typeof(T), message);

    [Fact]
    public void HandlersRunInRegistrationOrderAndShareTheRecord()
    {
        m_registry.Listen<KeepAlive>(m_a, _ => m_calls.Add("A"));
        m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        // The first handler changes the message and the second records Quit, which shows that both
        // receive the same instance.
        m_registry.Listen<EndSession>(m_a, m => m.Reason = EndSession.Types.ReasonCode.Quit);
        m_registry.Listen<EndSession>(m_b, m => m_calls.Add(m.Reason.ToString()));
        Deliver(new KeepAlive());
        Deliver(new KeepAlive());
        Deliver(new EndSession());
        Assert.Equal(["A", "B", "A", "B", "Quit"], m_calls);
    }

    [Fact]
    public void RemovingAnOwnerDuringDeliveryLetsTheOthersFinishAndActsRightAfter()
    {
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            m_calls.Add("A");
            // A removes itself while B is still to come. B must run in this delivery all the same,
            // and the second delivery reaches B alone, hence A, B, B.
            m_registry.RemoveListeners(m_a);
        });
        m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        Deliver(new KeepAlive());
        Deliver(new KeepAlive());
        Assert.Equal(["A", "B", "B"], m_calls);
    }

    [Fact]
    public void ANestedDeliveryLeavesTheOuterOneDeferringItsRemovalsUntilItEnds()
    {
        m_registry.Listen<Quit>(m_b, _ => m_calls.Add($"quit at depth {m_registry.DispatchDepth}"));
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            m_calls.Add("A");
            // The removal is asked for at depth 1, before the nested delivery. The end of Quit at
            // depth 2 must not count as the end of KeepAlive, and CurrentlyDispatching must return
            // to KeepAlive for the rest of the outer delivery.
            m_registry.RemoveListeners(m_a);
            Deliver(new Quit());
            m_calls.Add($"back in {m_registry.CurrentlyDispatching?.Name}");
        });
        m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        Deliver(new KeepAlive());
        Deliver(new KeepAlive());
        Assert.Equal(["A", "quit at depth 2", "back in KeepAlive", "B", "B"], m_calls);
        Assert.Equal(0, m_registry.DispatchDepth);
    }

    // A dialog spawned from its template inside a delivery is disabled into the pool and enabled again: the
    // removal of its first handlers waits for the delivery's end, and must leave the ones it added after.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeferredRemovalSparesTheHandlersItsOwnerAddedAfterAsking(bool oneType)
    {
        bool reopened = false;
        m_registry.Listen<Quit>(m_b, _ => m_calls.Add("old"));
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            // The second Quit delivers KeepAlive again; without this guard it would ask for
            // another removal and register another "new" handler.
            if (reopened) return;
            reopened = true;
            // Quit is still in delivery further out, so the removal is deferred although the
            // innermost message is KeepAlive. The handler registered two lines below has the same
            // owner and type, so a removal that matched on those alone at the end would take it
            // too.
            if (oneType) m_registry.RemoveListener<Quit>(m_b);
            else m_registry.RemoveListeners(m_b);
            m_registry.Listen<Quit>(m_b, _ => m_calls.Add("new"));
        });
        m_registry.Listen<Quit>(m_a, _ => Deliver(new KeepAlive()));

        Deliver(new Quit());
        // The first delivery calls "old" and may also reach the handler added during it; the
        // outcome of the removal shows in the next delivery alone.
        m_calls.Clear();
        Deliver(new Quit());
        Assert.Equal(["new"], m_calls);
    }

    [Fact]
    public void AHandlerAddedDuringDeliveryGetsTheCurrentMessage()
    {
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            m_calls.Add("A");
            // The count is 1 just after the first "A", so B is registered once, and the delivery
            // in progress goes on to reach it.
            if (m_calls.Count == 1) m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        });
        Deliver(new KeepAlive());
        Assert.Equal(["A", "B"], m_calls);
    }

    [Fact]
    public void RemovingOneHandlerOfATypeRemovesAllOfItsOwnersHandlersOfThatTypeOnly()
    {
        var owner = new Owner(m_calls);
        // No owner is named here. What First, Second and OnQuit share is the instance that their
        // delegates are bound to, so removing First by owner and type takes Second with it and
        // leaves OnQuit.
        m_registry.Listen<KeepAlive>(owner.First);
        m_registry.Listen<KeepAlive>(owner.Second);
        m_registry.Listen<Quit>(owner.OnQuit);
        m_registry.RemoveListener<KeepAlive>(owner.First);
        Deliver(new KeepAlive());
        Deliver(new Quit());
        Assert.Equal(["quit"], m_calls);
    }

    [Fact]
    public void LambdasAndStaticHandlersAreRemovedByTheirExplicitOwnerAndNotByEachOther()
    {
        m_registry.Listen<KeepAlive>(m_a, _ => m_calls.Add("lambda"));
        m_registry.Listen<KeepAlive>(m_b, StaticHandler);
        // The same static method is now registered twice, once under m_b and once with no owner.
        // Removing it without an owner must take the second registration and leave the one of m_b,
        // so the count goes from 3 to 2 to 1.
        m_registry.Listen<KeepAlive>(StaticHandler);
        m_registry.RemoveListeners(m_a);
        m_registry.RemoveListener<KeepAlive>(StaticHandler);
        Assert.Equal(1, m_registry.Count(typeof(KeepAlive)));
        m_registry.RemoveListeners(m_b);
        Assert.Equal(0, m_registry.Count(typeof(KeepAlive)));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndDeliveryAndDeferredRemovalsGoOn()
    {
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            // The removal is requested before the throw, so B still gets this message and is gone
            // afterwards. That works only if the registry finishes its clean-up when a handler
            // fails.
            m_registry.RemoveListeners(m_b);
            throw new InvalidOperationException("boom");
        });
        m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        Deliver(new KeepAlive());
        Assert.Equal(["B"], m_calls);
        Assert.Single(m_errors);
        Assert.Null(m_registry.CurrentlyDispatching);
        // The removal asked for in the failing handler took effect after the delivery.
        Assert.Equal(1, m_registry.Count(typeof(KeepAlive)));
        m_registry.RemoveListeners(m_a);
        Assert.Equal(0, m_registry.Count(typeof(KeepAlive)));
    }

    [Fact]
    public void RemovalOfATypeNeverListenedToLogsAndARemovalForAnotherTypeActsAtOnce()
    {
        m_registry.RemoveListener<Hello>(m_a);
        Assert.Equal(["Tried to remove listeners for type Hello but there are no listeners for it"], m_errors);

        m_registry.Listen<Quit>(m_b, _ => m_calls.Add("quit"));
        m_registry.Listen<KeepAlive>(m_a, _ =>
        {
            // Quit is not in delivery at this point, so its removal need not wait for KeepAlive to
            // end, and the nested Quit finds no handler.
            m_registry.RemoveListener<Quit>(m_b);
            Deliver(new Quit());
        });
        Deliver(new KeepAlive());
        Assert.Empty(m_calls);
    }

    [Fact]
    public void HooksNeverSeeAccountSecrets()
    {
        // Collects what the hook is given, to set against what the handler gets: the handler must
        // read the real ID, while the hook must see an AccountCreated whose ID is empty.
        var seen = new List<object?>();
        TypedMessageDelegate hook = (_, _, message) => seen.Add(message);
        MessageHooks.OnReceive += hook;
        try
        {
            var secret = new AccountCreated { ID = Google.Protobuf.ByteString.CopyFromUtf8("account-id") };
            m_registry.Listen<AccountCreated>(m_a, m => m_calls.Add(m.ID.ToStringUtf8()));
            Deliver(secret);
        }
        finally
        {
            MessageHooks.OnReceive -= hook;
        }
        Assert.Equal(["account-id"], m_calls);
        Assert.True(Assert.IsType<AccountCreated>(Assert.Single(seen)).ID.IsEmpty);
    }

    /// <summary>
    /// OnReceive fires once per message and OnDispatch once per handler, so with two handlers a
    /// throwing hook logs one error or two.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void AThrowingHookIsLoggedAndEveryHandlerStillGetsTheMessage(bool onReceive, int failures)
    {
        // The hooks are process-wide: fail only for this delivery's message, so other tests are not disturbed.
        var probe = new KeepAlive();
        TypedMessageDelegate receiveHook = (_, _, message) =>
        {
            // Comparing references works because a KeepAlive reaches the hooks as the very
            // instance that was delivered.
            if (ReferenceEquals(message, probe)) throw new InvalidOperationException("hook");
        };
        DispatchDelegate dispatchHook = (_, _, message, _, _) =>
        {
            if (ReferenceEquals(message, probe)) throw new InvalidOperationException("hook");
        };
        m_registry.Listen<KeepAlive>(m_a, _ => m_calls.Add("A"));
        m_registry.Listen<KeepAlive>(m_b, _ => m_calls.Add("B"));
        if (onReceive) MessageHooks.OnReceive += receiveHook;
        else MessageHooks.OnDispatch += dispatchHook;
        try
        {
            Deliver(probe);
        }
        finally
        {
            // Removing a hook that was not added does nothing, so both can be removed whichever
            // case ran.
            MessageHooks.OnReceive -= receiveHook;
            MessageHooks.OnDispatch -= dispatchHook;
        }
        Assert.Equal(["A", "B"], m_calls);
        Assert.Equal(failures, m_errors.Count);
        Assert.Null(m_registry.CurrentlyDispatching);
    }

    /// <summary>
    /// A static method's delegate has no target object, so no owner can be taken from it.
    /// </summary>
    private static void StaticHandler(KeepAlive message)
    {
    }

    /// <summary>
    /// Its methods are passed as delegates bound to one instance, which gives several handlers a
    /// common owner without naming it.
    /// </summary>
    private sealed class Owner(List<string> calls)
    {
        public void First(KeepAlive message) => calls.Add("first");

        public void Second(KeepAlive message) => calls.Add("second");

        public void OnQuit(Quit message) => calls.Add("quit");
    }
}
