/*
 * Builds a scrolling list of 100 rows in a headless host, steps it ten frames so that the scene
 * has settled, then times four operations one after another on the same UI system. Every figure is
 * a mean over many calls, taken by the Time helpers after a short warm-up. The order matters: the
 * relayout run ends on an odd index and so leaves the screen at 1280x720, the area over which the
 * later hit tests spread their points.
 */
using System.Diagnostics;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Bench;

/// <summary>
/// The interface's per-frame costs headless: an idle frame (nothing changed), a full relayout after a window resize,
/// building the draw list, and a pointer hit test, on a canvas of 100 rows with an image, a label and a button each.
/// </summary>
public static class UiBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1, InMemorySettings = true });
        host.Load("UiBench", _ => Build());
        host.StepFrames(10);
        var system = UiSystem.For(host.Runtime)!;
        int graphics = system.BuildDrawList().Items.Count;

        double idle = Time(1000, () => host.Step());
        double relayout = Time(200, i =>
        {
            // Each call must differ from the size before it to force a relayout. The 50 warm-up
            // calls end at index 49, width 1280, so the first timed call, index 0, changes to
            // 1600.
            Screen.SetSize(i % 2 == 0 ? 1600 : 1280, 720);
            system.UpdateLayout();
        });
        double drawList = Time(1000, () => system.BuildDrawList());
        // The point moves on each call, so one cached answer cannot serve the whole run: index 200
        // tests (200, 680), since 1400 % 720 is 680.
        double raycast = Time(10000, i => system.Raycast(new Vector2(i % 1280, i * 7 % 720)));

        Console.WriteLine($"graphics drawn          {graphics}");
        Console.WriteLine($"idle frame              {idle * 1000:0.000} ms");
        Console.WriteLine($"relayout after resize   {relayout * 1000:0.000} ms");
        Console.WriteLine($"draw list build         {drawList * 1000:0.000} ms");
        Console.WriteLine($"pointer hit test        {raycast * 1e6:0.0} µs");
    }

    private static void Build()
    {
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Stretched("view", canvas, 20);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = UiBuilder.Element("content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The height must match the row pitch used below: row 99 starts at 5940 and ends at 5996,
        // inside the 6000.
        content.SizeDelta = new Vector2(0, 100 * 60);
        scroll.Content = content;
        for (int i = 0; i < 100; i++)
        {
            var row = UiBuilder.Element($"row{i}", content);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = Vector2.One;
            row.SetInsetAndSizeFromParentEdge(RectEdge.Top, i * 60, 56);
            UiBuilder.Image(row, Color.Gray, UiSprites.RoundedRect(8), ImageType.Sliced);
            UiBuilder.Label(UiBuilder.Stretched("label", row, 8), $"Row {i}", 22, null, TextAlignment.MiddleLeft);
            UiBuilder.Button(UiBuilder.Element("button", row, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(100, 40)), "Go");
        }
    }

    private static double Time(int n, Action a) => Time(n, _ => a());

    /// <summary>Seconds per call, after a warm-up.</summary>
    private static double Time(int n, Action<int> a)
    {
        // These calls are not timed. They run the same indices from 0, so an action that depends
        // on its index meets index 0 twice, once here and once under the clock.
        for (int i = 0; i < Math.Min(50, n); i++) a(i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a(i);
        return sw.Elapsed.TotalSeconds / n;
    }
}
