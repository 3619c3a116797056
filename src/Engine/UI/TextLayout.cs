namespace Engine.UI;

/// <summary>Word wrapping of a label's text to a width, given a way to measure a line.</summary>
public static class TextLayout
{
    /// <summary>
    /// The size at which the text, wrapped to the width, fits the height (from the given size down, in
    /// steps, to a third of it but never below the given minimum), and its lines. A height of 0 keeps the size.
    /// </summary>
    public static (float size, List<string> lines) Fit(string text, float width, float maxHeight, float size, float lineSpacing,
        Func<string, float, float> measure, float minimum = 0f)
    {
        float floor = MathF.Max(size / 3f, minimum);
        while (true)
        {
            float s = size;
            var lines = Wrap(text, width, line => measure(line, s));
            float height = s * (1f + lineSpacing) * (lines.Count - 1) + s;
            bool wide = width > 0f && lines.Any(l => measure(l, s) > width);
            // Stryker disable once Equality : only a size landing exactly on the floor tells < from <=
            bool smallest = size * 0.9f < floor;
            if (maxHeight <= 0f || (height <= maxHeight && !wide) || smallest) return (s, lines);
            size *= 0.9f;
        }
    }

    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0f) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word longer than the width gets a line of its own rather than being cut.
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
