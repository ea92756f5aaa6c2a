using Quorel.Engine.UI;
using Quorel.Tests.Support;

namespace Quorel.Engine.Tests.UI;

/// <summary>A steady frame (a screen of controls, a pending timed destroy, the draw list collected) allocates nothing.</summary>
public sealed class FrameAllocationTests : UiFixture
{
    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        ButtonAt("Play", null, 100, 100);
        FieldAt(100, 200);
        EngineObject.Destroy(Panel("Toast", null, 500, 500, 100, 40).GameObject, 1000f);
        void Frame()
        {
            Host.RunFrame();
            Ui.CollectGraphics();
        }
        for (int i = 0; i < 100; i++) Frame();

        SteadyAllocation.AtMostOneWindowAllocates(5, _ =>
        {
            for (int i = 0; i < 200; i++) Frame();
        }, "200 frames");
    }
}
