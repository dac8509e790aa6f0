using System.Numerics;
using Vesk.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Tests;

/// <summary>The lines --ui-points prints: only what a click would reach, again when it moves, void at a scene switch.</summary>
public class UiPointReportTests
{
    [Fact]
    public void A_point_is_printed_while_a_click_reaches_it_and_again_where_it_moves()
    {
        using var host = new HeadlessHost(renderer: new RecordingRenderer(1280, 720));
        var output = new StringWriter();
        host.Runtime.AddSystem(new UiPointReport(output));
        GameObject? ok = null, cover = null;
        host.Runtime.RegisterScene("Menu", () =>
        {
            var root = UiRoot.Create().gameObject;
            var box = UiBuild.Child(root, "Box");
            UiBuild.Panel(box, 1);
            ok = UiBuild.Button(box, "OK", 100, 50, null, "", 120, 60, Color.White).Button.gameObject;
            UiBuild.Button(box, "OK", -100, 50, null, "", 120, 60, Color.White);
            cover = UiBuild.Child(root, "Cover");
            UiBuild.Panel(cover, 5);
            UiBuild.Button(cover, "Blocker", 0, 0, null, "", 1280, 720, Color.White);
            cover.SetActive(false);
        });
        host.Runtime.RegisterScene("Next", () => UiRoot.Create());
        host.Runtime.LoadSceneNow("Menu");
        string Lines(int frames)
        {
            output.GetStringBuilder().Clear();
            host.Step(frames);
            return output.ToString();
        }

        // Design points are y up around the middle; window pixels y down from the top left. A second area of one
        // path is numbered.
        Assert.Equal("ui scene Menu\nui point Box/OK 740 310\nui point Box/OK#2 540 310\n", Lines(UiPointReport.ScanFrames));
        Assert.Equal("", Lines(UiPointReport.ScanFrames * 3));

        cover!.SetActive(true);
        Assert.Equal("ui point Cover/Blocker 640 360\nui gone Box/OK\nui gone Box/OK#2\n", Lines(UiPointReport.ScanFrames));

        cover.SetActive(false);
        ok!.transform.localPosition = new Vector3(0, -100, 0);
        var moved = Lines(UiPointReport.ScanFrames);
        Assert.Contains("ui point Box/OK 640 460\n", moved);
        Assert.Contains("ui gone Cover/Blocker\n", moved);

        host.Runtime.LoadScene("Next");
        // The scene left is said as the switch begins, before the next one is built.
        Assert.StartsWith("ui leaving Menu\nui scene Next\n", Lines(UiPointReport.ScanFrames));
        Assert.DoesNotContain("Box/OK", Lines(UiPointReport.ScanFrames));
    }
}
