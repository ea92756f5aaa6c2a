/*
 * Tests renderer visibility, material lookup and sharing, and the world's global shader values.
 * Nothing here needs a frame to run: effects are read back straight after the calls.
 */
namespace Quorel.Engine.Tests.Effects;

public sealed class MeshRendererTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public MeshRendererTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void SetVisibleSwitchesBetweenDrawnAndShadowsOnly()
    {
        var renderer = new GameObject("Body").AddComponent<MeshRenderer>();

        // Hiding still casts shadows, so it goes through the shadow mode.
        renderer.SetVisible(false);
        Assert.Equal(ShadowCasting.ShadowsOnly, renderer.ShadowCasting);
        renderer.SetVisible(true);
        Assert.Equal(ShadowCasting.On, renderer.ShadowCasting);
    }

    [Fact]
    public void SlotsAreFoundByPartOfTheirNameAndAClonesListHoldsTheSameMaterials()
    {
        var template = m_host.World.Resources.CreateTemplate("Body");
        var renderer = template.AddComponent<MeshRenderer>();
        var skin = new Material("Body_Skin", Color.White);
        renderer.Materials.AddRange(new[] { skin, new Material("Nose_mat", Color.Red), new Material("Cloth", Color.Blue) });
        // The draw colour is that of the first slot.
        Assert.Equal(Color.White, renderer.DrawColor);

        var clone = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // The clone has its own list, so replacing a slot leaves the template's "Cloth" in place.
        clone.Materials[2] = new Material("Gold", Color.Green);
        // The lookup ignores case, so "skin" finds "Body_Skin". The material is shared with the
        // template, whose draw colour therefore turns gray too.
        clone.FindMaterial("skin")!.Color = Color.Gray;

        Assert.Same(clone.Materials[1], renderer.FindMaterial("nose"));
        Assert.Equal("Cloth", renderer.Materials[2].Name);
        Assert.Equal(Color.Gray, renderer.DrawColor);
        Assert.Null(renderer.FindMaterial("eyes"));
    }

    [Fact]
    public void GlobalShaderValuesAreKeptByName()
    {
        var settings = m_host.World.RenderSettings;
        settings.SetGlobalFloat("_ProbeMultiplier", 3f);
        settings.SetGlobalTexture("_WindTex", "wind");

        Assert.Equal(3f, settings.GetGlobalFloat("_ProbeMultiplier"));
        // A name that was never set reads as 0.
        Assert.Equal(0f, settings.GetGlobalFloat("_WindSpeed"));
        Assert.Equal("wind", settings.GetGlobalTexture("_WindTex"));
    }
}
