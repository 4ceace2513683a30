using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// The plant shop open over the board at highest level 40: the frame loop plus building the draw order
/// (what the renderer walks), first at rest and then with the wheel turning every few frames.
/// </summary>
public sealed class ShopScenario : IBenchScenario
{
    public string Name => "shop";

    public void Run(BenchReport report)
    {
        const float frame = BenchGame.Frame;
        using var game = new BenchGame();
        var runtime = game.Runtime;
        DataManager.Instance.GD.HighestPlantLevel = 40;
        var shop = UIController.Instance.ShopUIController!;
        shop.OnOpen();
        var order = new DrawOrder();
        int drawn = 0;
        void Frame()
        {
            runtime.Step(frame);
            order.Build(runtime);
            drawn = order.Entries.Count;
        }

        var still = FrameMeter.Measure(Frame, warmupFrames: 120, frames: 60 * 60, frameSeconds: frame);
        report.Figure("open_frame_mean", still.MeanMicros, "us");
        report.Figure("open_allocated_per_frame", still.BytesPerFrame, "bytes");
        report.Figure("open_draw_entries", drawn, "objects");
        report.Figure("rows_drawn", shop.ShopPlantItems.Count(r => r.goGraphic is { ActiveSelf: true }), "rows");

        var over = shop.scrollRect!.GameObject.GetComponent<RectTransform>()!.WorldRect.Center;
        int n = 0;
        var scrolling = FrameMeter.Measure(() =>
        {
            // Down the list and back up, a notch every fourth frame.
            if (n++ % 4 == 0) runtime.Input.Scroll(over, new Vector2(0, (n / 400) % 2 == 0 ? -1 : 1));
            Frame();
        }, warmupFrames: 120, frames: 60 * 60, frameSeconds: frame);
        report.Figure("scrolling_frame_mean", scrolling.MeanMicros, "us");
        report.Figure("scrolling_allocated_per_frame", scrolling.BytesPerFrame, "bytes");
    }
}
