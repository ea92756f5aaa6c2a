/*
 * Sends text through the real system clipboard and reads it back, non-ASCII characters included,
 * with SDL's video subsystem running only for the length of the test.
 */
using System.Runtime.InteropServices;

namespace Quorel.Desktop.Tests;

[Collection(SdlVideoCollection.Name)]
public class ClipboardTests
{
    private const uint InitVideo = 0x20;

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_InitSubSystem")]
    private static extern int InitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_QuitSubSystem")]
    private static extern void QuitSubSystem(uint flags);

    [DisplayFact]
    public void TextRoundTripsThroughTheSystemClipboard()
    {
        // SDL's clipboard needs the video subsystem, so it must start first; 0 means success.
        Assert.Equal(0, InitSubSystem(InitVideo));
        try
        {
            var clipboard = new SdlClipboard();
            clipboard.SetText("Share Log ✓ 日本");
            Assert.Equal("Share Log ✓ 日本", clipboard.GetText());

            // SDL strings end at the first NUL; the rest is dropped rather than garbling the call.
            clipboard.SetText("before\0after");
            Assert.Equal("before", clipboard.GetText());
        }
        finally
        {
            // Pairs with the successful start above, even when an assertion fails.
            QuitSubSystem(InitVideo);
        }
    }
}
