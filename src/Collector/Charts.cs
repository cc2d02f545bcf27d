/*
 * Builds whole SVG elements as text in a caller's StringBuilder. Each chart method follows one
 * path: it takes the axis top and tick step from Scale (Lines can take a fixed ceiling instead),
 * writes the opening tag with Open, draws grid and axes, then the data over them, and closes the
 * tag itself. The order matters because SVG paints later elements over earlier ones. ValueAxis is
 * shared by the charts whose values run upwards, while HorizontalBars draws its own. Nothing is
 * kept between calls; N and Text turn numbers and words into markup.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Gatebreaker.Collector;

/// <summary>
/// The dashboard's charts, drawn as SVG on the server: bars, and lines over days. Each chart
/// labels its axes; the numbers themselves are in the tables beside them, which tests read.
/// </summary>
internal static class Charts
{
    /// <summary>
    /// DayBars fills a day's First value with this colour and its Second with the next one.
    /// </summary>
    public const string Starts = "#9db8e8";
    public const string Completes = "#2456b8";
    public const string Line = "#2456b8";
    private const string Axis = "#59636e";
    private const string Grid = "#e3e7ec";

    /// <summary>One bar group's values and its label on the category axis.</summary>
    public sealed record Group(string Label, IReadOnlyList<double> Values);

    /// <summary>
    /// Horizontal bars: one row a group, one bar a series (in the series' colours), the value at
    /// each bar's end, a labelled value axis below. Each value's text carries <paramref name="attributes"/>,
    /// data-level (the group) and data-bar (the series).
    /// </summary>
    public static void HorizontalBars(StringBuilder html, IReadOnlyList<Group> groups, IReadOnlyList<(string Name, string Colour)> series, string valueAxis, int width, string attributes)
    {
        // Series and values are matched by position: a group needs at least one value a series, or
        // reading it below throws. Values beyond the series are not drawn, yet they still count
        // towards the scale.
        var colours = series.Select(s => s.Colour).ToList();
        const int labelWidth = 110, bar = 13, gap = 3, rowGap = 12, top = 8, axisHeight = 42;
        // The last bar of a group has no gap after it, only the row gap: two series give 2 * 16 -
        // 3 + 12 = 41. Three such groups make a chart 8 + 123 + 42 = 173 high.
        var row = colours.Count * (bar + gap) - gap + rowGap;
        var height = top + groups.Count * row + axisHeight;
        // The 60 kept free on the right holds the number written after a bar that reaches the
        // axis's end.
        var plotWidth = width - labelWidth - 60;
        // Max throws on an empty sequence of doubles, so no groups count as a single 0, and Scale
        // then gives an axis of 0 to 1.
        var (max, step) = Scale(groups.SelectMany(g => g.Values).DefaultIfEmpty(0).Max());
        Open(html, width, height, $"bars of {valueAxis}");
        // Adding steps up can drift a little past max; the half step of slack keeps the top tick
        // without letting in another. With max 40 and step 10 the limit is 45, so the ticks are 0,
        // 10, 20, 30 and 40.
        for (var tick = 0.0; tick <= max + step / 2; tick += step)
        {
            // Dividing by max needs no check here, since Scale's top is above zero even when the
            // values are all zero.
            var x = labelWidth + tick / max * plotWidth;
            html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(x)}\" y1=\"{top - 4}\" x2=\"{N(x)}\" y2=\"{height - axisHeight}\" stroke=\"{Grid}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(x)}\" y=\"{height - axisHeight + 16}\" text-anchor=\"middle\" class=\"tick\">{N(tick)}</text>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{labelWidth}\" y1=\"{height - axisHeight}\" x2=\"{labelWidth + plotWidth}\" y2=\"{height - axisHeight}\" stroke=\"{Axis}\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth + plotWidth / 2}\" y=\"{height - 6}\" text-anchor=\"middle\" class=\"axis\">{Text(valueAxis)}</text>");
        for (var g = 0; g < groups.Count; g++)
        {
            var y = top + g * row;
            // A text's y is its baseline, so 5 is added to the middle of the bars: two bars are 29
            // high, which puts the label at y + 14 + 5.
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth - 10}\" y=\"{y + (row - rowGap) / 2 + 5}\" text-anchor=\"end\" class=\"label\">{Text(groups[g].Label)}</text>");
            for (var s = 0; s < colours.Count; s++)
            {
                var value = groups[g].Values[s];
                var length = max == 0 ? 0 : value / max * plotWidth;
                var by = y + s * (bar + gap);
                // A value above zero gets a bar at least 1.5 wide, so that it can be told from
                // zero: 1 on an axis to 1000 over 430 units would be only 0.43. A zero keeps a
                // width of 0, and so does a negative value, which SVG could not draw as a width.
                html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{labelWidth}\" y=\"{by}\" width=\"{N(Math.Max(length, value > 0 ? 1.5 : 0))}\" height=\"{bar}\" fill=\"{colours[s]}\" rx=\"2\"/>");
                // The number is placed by the true length, not by the widened bar. The attributes
                // go out exactly as given, so the caller must pass finished markup; the label and
                // the series' name are encoded here.
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(labelWidth + length + 5)}\" y=\"{by + bar - 2}\" class=\"value\" {attributes} data-level=\"{Text(groups[g].Label)}\" data-bar=\"{Text(series[s].Name)}\">{N(value)}</text>");
            }
        }
        html.Append("</svg>");
    }

    /// <summary>Vertical bars over a run of categories, with a labelled axis each way; <paramref name="every"/> says which categories are named.</summary>
    public static void VerticalBars(StringBuilder html, IReadOnlyList<(string Label, double Value)> bars, string categoryAxis, string valueAxis, int width, int height, int every = 1)
    {
        // These margins hold the tick numbers and the turned title on the left, and the category
        // labels and their title below.
        const int left = 56, right = 12, top = 10, bottom = 44;
        var plotWidth = width - left - right;
        var plotHeight = height - top - bottom;
        var (max, step) = Scale(bars.Select(b => b.Value).DefaultIfEmpty(0).Max());
        Open(html, width, height, $"{valueAxis} by {categoryAxis}");
        ValueAxis(html, left, top, plotWidth, plotHeight, max, step, valueAxis, "");
        // The cast keeps the fraction, so the bars fill the whole width: 400 over 30 bars is 13.33
        // each, not 13. With no bars only the axes and titles are drawn.
        var slot = bars.Count == 0 ? 0 : (double)plotWidth / bars.Count;
        for (var i = 0; i < bars.Count; i++)
        {
            var h = max == 0 ? 0 : bars[i].Value / max * plotHeight;
            var x = left + i * slot;
            // The bar takes the middle 70% of its slot, leaving 15% free on each side. SVG's y
            // grows downwards, so a bar starts at the base line less its height.
            html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(x + slot * 0.15)}\" y=\"{N(top + plotHeight - h)}\" width=\"{N(slot * 0.7)}\" height=\"{N(h)}\" fill=\"{Line}\"/>");
            // The last category is named whatever its place: ten bars with every = 4 name 0, 4, 8
            // and 9. A zero for every would throw at the remainder.
            if (i % every == 0 || i == bars.Count - 1)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(x + slot / 2)}\" y=\"{top + plotHeight + 16}\" text-anchor=\"middle\" class=\"tick\">{Text(bars[i].Label)}</text>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left + plotWidth / 2}\" y=\"{height - 6}\" text-anchor=\"middle\" class=\"axis\">{Text(categoryAxis)}</text>");
        html.Append("</svg>");
    }

    /// <summary>Two bars a day side by side (a total and a part of it), a labelled axis each way.</summary>
    public static void DayBars(StringBuilder html, IReadOnlyList<(string Label, double First, double Second)> days, string categoryAxis, string valueAxis, int width, int height)
    {
        const int left = 56, right = 12, top = 10, bottom = 44;
        var plotWidth = width - left - right;
        var plotHeight = height - top - bottom;
        // Both values of a day share one axis, so the larger of the two decides its top.
        var (max, step) = Scale(days.Select(d => Math.Max(d.First, d.Second)).DefaultIfEmpty(0).Max());
        Open(html, width, height, $"{valueAxis} by {categoryAxis}");
        ValueAxis(html, left, top, plotWidth, plotHeight, max, step, valueAxis, "");
        var slot = days.Count == 0 ? 0 : (double)plotWidth / days.Count;
        // Thins the labels to about ten however long the range is: 31 days give 4, which names
        // days 0, 4 and so on to 28, and then 30 as the last.
        var every = Math.Max(1, (int)Math.Ceiling(days.Count / 10.0));
        for (var i = 0; i < days.Count; i++)
        {
            var x = left + i * slot;
            // The cap stops a short range from drawing slabs: a slot of 100 gives 28 instead of
            // 38, while a slot of 20 gives 7.6.
            var bar = Math.Min(slot * 0.38, 28);
            var middle = x + slot / 2;
            // The two bars meet at the slot's middle, the first ending where the second begins, so
            // the day's label stands under their shared edge.
            foreach (var (value, at, colour) in new[] { (days[i].First, middle - bar, Starts), (days[i].Second, middle, Completes) })
            {
                var h = max == 0 ? 0 : value / max * plotHeight;
                html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(at)}\" y=\"{N(top + plotHeight - h)}\" width=\"{N(bar)}\" height=\"{N(h)}\" fill=\"{colour}\"/>");
            }
            if (i % every == 0 || i == days.Count - 1)
                html.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(middle)}\" y=\"{top + plotHeight + 16}\" text-anchor=\"middle\" class=\"tick\">{Text(days[i].Label)}</text>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left + plotWidth / 2}\" y=\"{height - 6}\" text-anchor=\"middle\" class=\"axis\">{Text(categoryAxis)}</text>");
        html.Append("</svg>");
    }

    /// <summary>
    /// Lines through points at their x (0 to <paramref name="xMax"/>, to scale), each series its
    /// colour, a labelled axis each way, ticks named where <paramref name="xTicks"/> says; values
    /// over <paramref name="ceiling"/> never come (a percentage's 100).
    /// </summary>
    public static void Lines(StringBuilder html, IReadOnlyList<(double X, string Label)> xTicks, double xMax,
        IReadOnlyList<(string Name, string Colour, IReadOnlyList<(double X, double? Y)> Points)> series,
        string categoryAxis, string valueAxis, string unit, int width, int height, double? ceiling = null)
    {
        const int left = 56, right = 24, top = 10, bottom = 44;
        var plotWidth = width - left - right;
        var plotHeight = height - top - bottom;
        // A ceiling fixes the axis and cuts it in four: 100 gives ticks at 0, 25, 50, 75 and 100,
        // so charts of percentages can be compared by eye. Without one the scale comes from the
        // known values, leaving out the nulls.
        var (max, step) = ceiling is double c ? (c, c / 4) : Scale(series.SelectMany(s => s.Points).Where(p => p.Y is not null).Select(p => p.Y!.Value).DefaultIfEmpty(0).Max());
        Open(html, width, height, $"{valueAxis} by {categoryAxis}");
        ValueAxis(html, left, top, plotWidth, plotHeight, max, step, valueAxis, unit);
        // Places x by its size, not by its position in the list, so uneven gaps between points
        // show. With a width of 480 the plot is 400 wide, and x = 7 of 30 lands at 56 + 93.33 =
        // 149.33. An xMax of zero or less puts every point on the left edge.
        double X(double x) => left + (xMax <= 0 ? 0 : x / xMax * plotWidth);
        foreach (var (x, label) in xTicks)
        {
            html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(X(x))}\" y1=\"{top + plotHeight}\" x2=\"{N(X(x))}\" y2=\"{top + plotHeight + 4}\" stroke=\"{Axis}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(X(x))}\" y=\"{top + plotHeight + 16}\" text-anchor=\"middle\" class=\"tick\">{Text(label)}</text>");
        }
        foreach (var (name, colour, values) in series)
        {
            // A null Y is an unknown value, not a zero: the point is left out and the line runs
            // straight between its neighbours.
            var points = values.Where(p => p.Y is not null)
                .Select(p => (X: X(p.X), Y: top + plotHeight - (max == 0 ? 0 : p.Y!.Value / max * plotHeight))).ToList();
            // A line needs two points; a series with only one still shows as its circle below.
            if (points.Count > 1)
                html.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\" points=\"{string.Join(' ', points.Select(p => $"{N(p.X)},{N(p.Y)}"))}\"><title>{Text(name)}</title></polyline>");
            foreach (var p in points)
                html.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{N(p.X)}\" cy=\"{N(p.Y)}\" r=\"3.5\" fill=\"{colour}\"/>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left + plotWidth / 2}\" y=\"{height - 6}\" text-anchor=\"middle\" class=\"axis\">{Text(categoryAxis)}</text>");
        html.Append("</svg>");
    }

    /// <summary>
    /// Called straight after Open, before the data, so that the grid lies beneath the bars and
    /// lines. The step must be above zero or the loop would not end. The unit is written right
    /// after each number, and the bar charts pass an empty one.
    /// </summary>
    private static void ValueAxis(StringBuilder html, int left, int top, int plotWidth, int plotHeight, double max, double step, string valueAxis, string unit)
    {
        for (var tick = 0.0; tick <= max + step / 2; tick += step)
        {
            var y = top + plotHeight - (max == 0 ? 0 : tick / max * plotHeight);
            html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{N(y)}\" x2=\"{left + plotWidth}\" y2=\"{N(y)}\" stroke=\"{Grid}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 8}\" y=\"{N(y + 4)}\" text-anchor=\"end\" class=\"tick\">{N(tick)}{unit}</text>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{top}\" x2=\"{left}\" y2=\"{top + plotHeight}\" stroke=\"{Axis}\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{top + plotHeight}\" x2=\"{left + plotWidth}\" y2=\"{top + plotHeight}\" stroke=\"{Axis}\"/>");
        // The title is moved to the left margin first and then turned a quarter anticlockwise, so
        // it reads upwards, centred on the plot's height.
        html.Append(CultureInfo.InvariantCulture, $"<text transform=\"translate(14 {top + plotHeight / 2}) rotate(-90)\" text-anchor=\"middle\" class=\"axis\">{Text(valueAxis)}</text>");
    }

    /// <summary>
    /// Leaves the svg element open: the calling chart must append the closing tag. The viewBox
    /// equals the width and height, so one unit of the drawing is one pixel at its natural size.
    /// </summary>
    private static void Open(StringBuilder html, int width, int height, string label) =>
        html.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" aria-label=\"{Text(label)}\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");

    /// <summary>An axis's top and tick step: a round step (1, 2 or 5 times a power of ten), about five of them.</summary>
    public static (double Max, double Step) Scale(double largest)
    {
        // Nothing to show still needs an axis, and a logarithm needs a number above zero.
        if (largest <= 0) return (1, 1);
        var rough = largest / 5;
        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        // The rough step divided by the power lies between 1 and 10, so the final 10 catches what
        // is over 5. For 37 the rough step is 7.4 and the power 1, which picks 10 and an axis to
        // 40.
        var step = new[] { 1.0, 2, 5, 10 }.Select(m => m * power).First(s => s >= rough);
        // Steps below 1 are raised to 1, so ticks stay whole numbers: a largest value of 0.3 gets
        // an axis from 0 to 1 with a single step.
        if (step < 1) step = 1;
        return (Math.Ceiling(largest / step) * step, step);
    }

    /// <summary>
    /// At most two decimals, with a point in any culture: a decimal comma would break coordinates,
    /// as a comma parts x from y in a polyline's points. 3 gives "3" and 2.346 gives "2.35".
    /// </summary>
    public static string N(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both between
    /// tags and inside a quoted attribute.
    /// </summary>
    public static string Text(string text) => HtmlEncoder.Default.Encode(text);
}
