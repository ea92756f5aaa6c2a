/*
 * Checks the rule that a singleton type has one registered instance: the first created wins, a
 * duplicate is destroyed along with its object, and destroying the registered one frees the slot.
 * Small nested types derive from SingletonBehaviour, and the tests compare their static Instance
 * before and after running a frame, since destruction is completed by the frame. A second class
 * covers the same base while Application.IsPlaying is false.
 */
using Quorel.Engine;

namespace Quorel.Game.Tests.Core;

public sealed class SingletonBehaviourTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public SingletonBehaviourTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private sealed class ManagerA : SingletonBehaviour<ManagerA>
    {
        /// <summary>
        /// Counts the runs of the override, which lets a test see that it is called on a rejected
        /// duplicate too.
        /// </summary>
        public int CreatedCalls;

        protected override void OnCreated()
        {
            base.OnCreated();
            CreatedCalls++;
        }
    }

    private sealed class ManagerB : SingletonBehaviour<ManagerB>
    {
    }

    private sealed class Passenger : Behaviour
    {
    }

    [Fact]
    public void FirstCreatedWinsAndTheDuplicatesObjectIsDestroyedWithEverythingOnIt()
    {
        var first = new GameObject("First").AddComponent<ManagerA>();
        var secondObject = new GameObject("Second");
        var passenger = secondObject.AddComponent<Passenger>();
        var second = secondObject.AddComponent<ManagerA>();

        Assert.Same(first, ManagerA.Instance);
        // The override still ran on the rejected duplicate: the base reports nothing.
        Assert.Equal(1, second.CreatedCalls);
        Assert.True(secondObject.IsDestroyPending);

        m_host.RunFrame();
        Assert.False(secondObject.IsAlive());
        Assert.False(passenger.IsAlive());
        Assert.False(second.IsAlive());
        // Destroying the duplicate left the registration alone.
        Assert.Same(first, ManagerA.Instance);
    }

    [Fact]
    public void DestroyingTheRegisteredOneClearsTheSlotAndALaterOneRegisters()
    {
        var first = new GameObject("First").AddComponent<ManagerA>();
        Assert.Same(first, ManagerA.Instance);

        // Destroys the component alone, not its object; that is enough to empty the slot.
        EngineObject.Destroy(first);
        m_host.RunFrame();
        Assert.Null(ManagerA.Instance);

        var later = new GameObject("Later").AddComponent<ManagerA>();
        Assert.Same(later, ManagerA.Instance);
        Assert.False(later.IsDestroyPending);
    }

    /// <summary>
    /// Static state in a generic base exists once per type argument, so ManagerA and ManagerB
    /// cannot displace each other.
    /// </summary>
    [Fact]
    public void EachTypeHasItsOwnSlot()
    {
        var a = new GameObject("A").AddComponent<ManagerA>();
        Assert.Null(ManagerB.Instance);
        var b = new GameObject("B").AddComponent<ManagerB>();
        Assert.Same(a, ManagerA.Instance);
        Assert.Same(b, ManagerB.Instance);

        EngineObject.Destroy(b.GameObject);
        m_host.RunFrame();
        Assert.Null(ManagerB.Instance);
        Assert.Same(a, ManagerA.Instance);
    }

    [Fact]
    public void AnInactiveTemplateRegistersOnlyWhenItsCloneIsFirstActivated()
    {
        var template = m_host.World.Resources.CreateTemplate("Manager");
        template.AddComponent<ManagerA>();
        template.SetActive(false);
        Assert.Null(ManagerA.Instance);

        // An inactive clone has not run its creation step yet, so the slot stays empty until
        // SetActive(true).
        var clone = EngineObject.Instantiate(template);
        Assert.Null(ManagerA.Instance);
        clone.SetActive(true);
        Assert.Same(clone.GetComponent<ManagerA>(), ManagerA.Instance);
    }
}

/// <summary>
/// Application.IsPlaying is static, so this class shares a collection with others that depend on
/// such state.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SingletonOutsideTheGameTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public SingletonOutsideTheGameTests() => m_host.Boot(_ => { });

    public void Dispose()
    {
        // Restored before the host is disposed, so that teardown and later tests run with the flag
        // set again.
        Application.IsPlaying = true;
        m_host.Dispose();
    }

    private sealed class Tool : SingletonBehaviour<Tool>
    {
    }

    [Fact]
    public void NothingRegistersOrIsRemovedWhileTheGameIsNotRunning()
    {
        Application.IsPlaying = false;
        var first = new GameObject("First").AddComponent<Tool>();
        var second = new GameObject("Second").AddComponent<Tool>();
        // A duplicate would be gone after this frame, so both being alive shows that neither was
        // rejected.
        m_host.RunFrame();
        Assert.Null(Tool.Instance);
        Assert.True(first.IsAlive());
        Assert.True(second.IsAlive());
    }
}
