/*
 * Drives the interface gallery from the running time: each frame it sets fills, a slider value, a
 * rotation and a group's alpha. The scene builder adds the component first and hands it the
 * widgets afterwards, so each use tests for null and skips a widget that was not set. Button and
 * slider callbacks enter through the public methods, whose click count and picked row go into the
 * report.
 */
using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>Animates the interface gallery and keeps its counters; adds them to the run report.</summary>
public sealed class UiDemo : Component, IReportSource
{
    public Label? Counter, Picked, SliderValue, WindowFacts;
    public Image? Radial, Bar, Column;
    public Slider? Meter;
    public CanvasGroup? Pulse;
    public RectTransform? Spinner;
    public int Clicks;
    public int Rows;
    public string PickedRow = "";

    private int _shownWidth, _shownHeight;

    public void Add(int n)
    {
        Clicks += n;
        ShowCounter();
    }

    public void ResetCounter()
    {
        Clicks = 0;
        ShowCounter();
    }

    public void Pick(int row)
    {
        PickedRow = $"Row {row}";
        if (Picked != null) Picked.Text = "Picked: " + PickedRow;
    }

    public void ShowSliderValue(float v)
    {
        if (SliderValue != null) SliderValue.Text = v.ToString("0.00", CultureInfo.InvariantCulture);
    }

    protected override void Start() => ShowCounter();

    protected override void Update()
    {
        float t = GameTime.Time;
        // Halving the sine and adding 0.5 turns -1..1 into 0..1. The radial image and the meter
        // share this value, so they move in step.
        float wave = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        if (Radial != null) Radial.FillAmount = wave;
        if (Bar != null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f + 1f);
        if (Column != null) Column.FillAmount = 0.5f + 0.5f * MathF.Cos(t * 0.7f);
        if (Meter != null) Meter.Value = wave;
        if (Spinner != null) Spinner.Transform.LocalRotation = Rotation.Euler(0, 0, -t * 60f);
        // Ranges from 0.35 to 1, so the group dims without vanishing.
        if (Pulse != null) Pulse.Alpha = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin(t * 2f));
        // The remembered size starts at 0 × 0, so the first frame with a real size writes the
        // text. After that the canvas lookup and the new string are made only when the size
        // changes.
        if (WindowFacts != null && (Screen.Width != _shownWidth || Screen.Height != _shownHeight))
        {
            _shownWidth = Screen.Width;
            _shownHeight = Screen.Height;
            var canvas = SceneObject.GetComponentInParent<Canvas>();
            WindowFacts.Text = string.Create(CultureInfo.InvariantCulture,
                $"{Screen.Width} × {Screen.Height} px, scale {canvas?.ScaleFactor ?? 1f:0.00}");
        }
    }

    private void ShowCounter()
    {
        if (Counter != null) Counter.Text = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        var ui = UiSystem.For(SceneObject.Runtime);
        report["uiDemo"] = new Dictionary<string, object?>
        {
            ["clicks"] = Clicks,
            ["rows"] = Rows,
            ["picked"] = PickedRow,
            ["drawnGraphics"] = ui?.BuildDrawList().Items.Count ?? 0,
        };
    }
}
