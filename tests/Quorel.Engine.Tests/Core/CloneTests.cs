/*
 * Checks what cloning a template copies, remaps, shares or leaves out, and how resources are found
 * by name. Panel carries one field for each kind of value the cloner treats differently, and
 * Marker and SizedTransform stand for child components and a custom transform type. The tests
 * build a template through the host's Resources, instantiate it and compare the clone with its
 * source.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Core;

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public CloneTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    public sealed class SharedData
    {
    }

    /// <summary>
    /// The field types matter: changing one moves it to another cloning rule and alters what the
    /// first test proves.
    /// </summary>
    public sealed class Panel : Behaviour
    {
        public Transform? Title;
        public GameObject? Outside;
        public List<Marker> Items = new();
        public int[] Numbers = Array.Empty<int>();
        public Dictionary<string, int> Counts = new();
        public Action? Callback;
        public SharedData? Data;
        public string Caption = "";
        /// <summary>
        /// Left out by the attribute, so a clone starts with 0 although the template holds 7.
        /// </summary>
        [NotCloned] public int RuntimeCounter;
        public Panel? ClonedFrom;

        /// <summary>
        /// Keeps the component that this one was copied from, which lets the test see that the hook
        /// ran on the clone with the right original.
        /// </summary>
        protected override void OnCloned(Component original, CloneContext context) => ClonedFrom = (Panel)original;
    }

    public sealed class Marker : Behaviour
    {
        public int Value;
    }

    public sealed class SizedTransform : Transform
    {
        public Vector2 Size;
    }

    [Fact]
    public void CloneCopiesFieldsAndRemapsReferencesIntoItsOwnTree()
    {
        var outside = new GameObject("Outside");
        var template = m_host.World.Resources.CreateTemplate("Dialog");
        var panel = template.AddComponent<Panel>();
        var title = new GameObject("Title", template.Transform);
        // The markers hang two levels below the root, so remapping has to reach beyond direct
        // children.
        for (var i = 0; i < 2; i++)
        {
            var item = new GameObject($"Item{i}", title.Transform).AddComponent<Marker>();
            item.Value = i + 10;
            panel.Items.Add(item);
        }
        panel.Title = title.Transform;
        panel.Outside = outside;
        panel.Numbers = new[] { 1, 2 };
        panel.Counts["a"] = 1;
        panel.Callback = () => { };
        panel.Data = new SharedData();
        panel.Caption = "hello";
        panel.RuntimeCounter = 7;

        // Passing a component clones its whole object and returns the matching component of the
        // copy.
        var clonePanel = EngineObject.Instantiate(panel);
        var clone = clonePanel.GameObject;

        Assert.Equal("Dialog(Clone)", clone.Name);
        Assert.Same(clone.GetComponent<Panel>(), clonePanel);
        Assert.Equal("Title", clonePanel.Title!.GameObject.Name);
        Assert.Same(clone.Transform.GetChild(0), clonePanel.Title);
        // The target lies outside the cloned tree, so the clone keeps the very same reference.
        Assert.Same(outside, clonePanel.Outside);
        Assert.Equal(new[] { 10, 11 }, clonePanel.Items.Select(m => m.Value));
        // Item, then Title, then root: the list must hold the clone's own markers, not the
        // template's.
        Assert.All(clonePanel.Items, m => Assert.Same(clone.Transform, m.Transform.Parent!.Parent));
        Assert.NotSame(panel.Items, clonePanel.Items);
        Assert.Equal(panel.Numbers, clonePanel.Numbers);
        Assert.NotSame(panel.Numbers, clonePanel.Numbers);
        // Dictionaries are not copied: the clone has the empty one from its field initialiser, and
        // the delegate likewise stays null.
        Assert.Empty(clonePanel.Counts);
        Assert.Null(clonePanel.Callback);
        // A plain class instance is shared between template and clone, unlike the list and the
        // array, which are new objects.
        Assert.Same(panel.Data, clonePanel.Data);
        Assert.Equal("hello", clonePanel.Caption);
        Assert.Equal(0, clonePanel.RuntimeCounter);
        Assert.Same(panel, clonePanel.ClonedFrom);
        // The template itself never ran and is untouched.
        Assert.False(panel.IsActiveAndEnabled);
        Assert.Same(title.Transform, panel.Title);
    }

    [Fact]
    public void CloneKeepsTransformTypeActivationEnabledFlagsTagAndLayer()
    {
        var template = m_host.World.Resources.CreateTemplate("Widget");
        // Adding a Transform subclass takes the place of the object's transform, and the clone
        // must get that same type instead of a plain Transform.
        var rect = template.AddComponent<SizedTransform>();
        rect.Size = new Vector2(30, 40);
        template.Tag = "Dialogs";
        template.Layer = 5;
        template.AddComponent<Marker>().Enabled = false;
        new GameObject("Off", template.Transform).SetActive(false);

        var clone = EngineObject.Instantiate(template);

        var cloneRect = Assert.IsType<SizedTransform>(clone.Transform);
        Assert.Equal(new Vector2(30, 40), cloneRect.Size);
        Assert.Equal("Dialogs", clone.Tag);
        Assert.Equal(5, clone.Layer);
        Assert.False(clone.GetComponent<Marker>()!.Enabled);
        Assert.False(clone.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The parent sits at x = 10 with scale 2. Keeping the world pose leaves the clone at (1, 2, 3)
    /// and halves its local scale to cancel the parent's. Keeping the local pose gives 10 + 2 × 1 =
    /// 12, 4 and 6 in the world.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InstantiateUnderAParentKeepsWorldOrLocalPose(bool keepWorldPose)
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var template = m_host.World.Resources.CreateTemplate("Thing");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);

        var clone = EngineObject.Instantiate(template, parent, keepWorldPose).Transform;

        Assert.Same(parent, clone.Parent);
        if (keepWorldPose)
        {
            AssertNear(new Vector3(1, 2, 3), clone.Position);
            AssertNear(new Vector3(0.5f, 0.5f, 0.5f), clone.LocalScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), clone.LocalPosition);
            AssertNear(new Vector3(12, 4, 6), clone.Position);
        }
    }

    [Fact]
    public void ResourcesByName()
    {
        var built = 0;
        m_host.World.Resources.RegisterTemplate("Lazy", () =>
        {
            // Counts the builder's runs: it must be called once, however often the name is loaded
            // or instantiated.
            built++;
            var root = new GameObject("Lazy");
            root.AddComponent<Marker>().Value = 3;
            return root;
        });
        m_host.World.Resources.RegisterAsset("Config", new SharedData());

        Assert.Equal(3, m_host.World.Resources.Load<Marker>("Lazy")!.Value);
        var clone = m_host.World.Resources.Instantiate("Lazy")!;
        Assert.Equal("Lazy(Clone)", clone.Name);
        Assert.True(clone.GetComponent<Marker>()!.IsActiveAndEnabled);
        // The loaded template belongs to no scene, while the clone made from it is active and
        // enabled.
        Assert.Null(m_host.World.Resources.Load<GameObject>("Lazy")!.Scene);
        Assert.Equal(1, built);
        Assert.IsType<SharedData>(m_host.World.Resources.Load<SharedData>("Config"));

        // Begun before the failing calls so that it receives their errors. An unknown name and an
        // asset of the wrong type each log an error and return null.
        using var log = LogCapture.Begin().Expect(LogType.Error, "'Missing'").Expect(LogType.Error, "'Config'");
        Assert.Null(m_host.World.Resources.Instantiate("Missing"));
        Assert.Null(m_host.World.Resources.Load<GameObject>("Config"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
