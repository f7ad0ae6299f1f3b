/*
 * Builds the JSON text by hand in one StringBuilder, top to bottom, so key order and line layout
 * are fixed by the order of the calls in Write. BoxList and List append whole sections to that
 * shared builder, while Fields, Vector, Number and Colour return fragments that get spliced in.
 * Commas are the main rule to keep: a section after "fall" opens with its own comma and leaves
 * none behind, so any optional one can drop out. Default colours come from StageFileLoader, so
 * that writer and reader agree on what a missing colour means.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// Writes a stage definition as a stage file (content/Stages/README.md), the text <see cref="StageFileLoader.Parse"/>
    /// reads back to an equal definition: one box a line, numbers in their shortest exact form, colours that equal
    /// the kind's default left out.
    /// </summary>
    public static class StageFileWriter
    {
        /// <summary>
        /// The name is passed separately because it is not taken from the definition; null or empty
        /// leaves the key out. A null definition throws before anything is built.
        /// </summary>
        public static string Write(StageDefinition definition, string? name = null)
        {
            ArgumentNullException.ThrowIfNull(definition);
            var sb = new StringBuilder();
            sb.Append("{\n");
            Key(sb, "id").Append(definition.Id.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            // The name is free text, so it is JSON-escaped; a quote or backslash in it would
            // otherwise end the string early or garble it.
            if (!string.IsNullOrEmpty(name)) Key(sb, "name").Append("\"" + JsonEncodedText.Encode(name).Value + "\"").Append(",\n");
            Key(sb, "start").Append(Vector(definition.Start)).Append(",\n");
            Key(sb, "goal").Append(Vector(definition.Goal)).Append(",\n");
            // No comma here, unlike the lines above: whatever section comes next writes ",\n"
            // first, and the closing brace follows directly if none does.
            Key(sb, "fall").Append(Vector(definition.Fall));
            // Roads are written even when empty, as a list with no entries; an empty lava list
            // leaves no key at all.
            BoxList(sb, "roads", definition.Roads, StageFileLoader.DefaultRoadColor, always: true);
            BoxList(sb, "lava", definition.Lava, StageFileLoader.DefaultLavaColor, always: false);
            if (definition.Items.Count > 0)
            {
                sb.Append(",\n");
                Key(sb, "items").Append("[\n");
                for (int i = 0; i < definition.Items.Count; i++)
                {
                    sb.Append("    {\"position\": ").Append(Vector(definition.Items[i])).Append('}');
                    sb.Append(i + 1 < definition.Items.Count ? ",\n" : "\n");
                }
                sb.Append("  ]");
            }
            // A platform's From is stored under "position". Its numbers are written whatever their
            // value; only the colour can be left out.
            List(sb, "platforms", definition.Platforms, p => Fields(
                ("position", Vector(p.From)), ("to", Vector(p.To)), ("size", Vector(p.Size)), ("speed", Number(p.Speed)),
                ("wait", Number(p.Wait)), ("delay", Number(p.Delay)), ("color", ColourUnless(p.Color, StageFileLoader.DefaultPlatformColor))));
            List(sb, "springs", definition.Springs, p => Fields(
                ("position", Vector(p.Position)), ("size", Vector(p.Size)), ("launch", Vector(p.Launch)),
                ("color", ColourUnless(p.Color, StageFileLoader.DefaultSpringColor))));
            List(sb, "hinges", definition.Hinges, h => Fields(
                ("pivot", Vector(h.Pivot)), ("length", Number(h.Length)), ("back", Number(h.Back)), ("thickness", Number(h.Thickness)),
                ("depth", Number(h.Depth)), ("angle", Number(h.Angle)), ("min", Number(h.MinAngle)), ("max", Number(h.MaxAngle)),
                ("mass", Number(h.Mass)), ("color", ColourUnless(h.Color, StageFileLoader.DefaultHingeColor))));
            // The gate is a nested object, so it needs its own braces; List adds only the outer
            // pair. The button's Slide goes inside the gate object.
            List(sb, "buttons", definition.Buttons, b => Fields(
                ("position", Vector(b.Position)), ("size", Vector(b.Size)),
                ("gate", "{" + Fields(("position", Vector(b.Gate.Position)), ("size", Vector(b.Gate.Size)), ("slide", Vector(b.Slide)),
                    ("color", ColourUnless(b.Gate.Color, StageFileLoader.DefaultGateColor))) + "}")));
            // Size and colour are judged separately: with only the colour changed the result is
            // {"color": ...}, and with neither changed the whole key is left out.
            bool lineSize = definition.GoalLineSize != StageFileLoader.DefaultGoalLineSize;
            bool lineColor = definition.GoalLineColor != StageFileLoader.DefaultGoalLineColor;
            if (lineSize || lineColor)
            {
                sb.Append(",\n");
                Key(sb, "goalLine").Append('{');
                if (lineSize) sb.Append("\"size\": ").Append(Vector(definition.GoalLineSize));
                if (lineSize && lineColor) sb.Append(", ");
                if (lineColor) sb.Append("\"color\": ").Append(Colour(definition.GoalLineColor));
                sb.Append('}');
            }
            sb.Append("\n}\n");
            return sb.ToString();
        }

        /// <summary>
        /// Returns the builder so the value can be chained on. The key is not escaped, so pass
        /// plain literal names only.
        /// </summary>
        private static StringBuilder Key(StringBuilder sb, string key) => sb.Append("  \"").Append(key).Append("\": ");

        private static void BoxList(StringBuilder sb, string key, IReadOnlyList<StageBox> boxes, Color defaultColor, bool always)
        {
            if (boxes.Count == 0 && !always) return;
            sb.Append(",\n");
            Key(sb, key).Append("[\n");
            for (int i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                sb.Append("    {\"position\": ").Append(Vector(b.Position)).Append(", \"size\": ").Append(Vector(b.Size));
                if (b.Color != defaultColor) sb.Append(", \"color\": ").Append(Colour(b.Color));
                sb.Append('}').Append(i + 1 < boxes.Count ? ",\n" : "\n");
            }
            sb.Append("  ]");
        }

        /// <summary>A list of objects, one a line, each written by <paramref name="fields"/>; nothing for an empty list.</summary>
        private static void List<T>(StringBuilder sb, string key, IReadOnlyList<T> items, Func<T, string> fields)
        {
            if (items.Count == 0) return;
            sb.Append(",\n");
            Key(sb, key).Append("[\n");
            for (int i = 0; i < items.Count; i++)
                sb.Append("    {").Append(fields(items[i])).Append('}').Append(i + 1 < items.Count ? ",\n" : "\n");
            sb.Append("  ]");
        }

        /// <summary>"\"a\": 1, \"b\": [0, 1, 2]": the fields given a value (a null value is left out).</summary>
        private static string Fields(params (string Key, string? Value)[] fields)
            => string.Join(", ", fields.Where(f => f.Value != null).Select(f => "\"" + f.Key + "\": " + f.Value));

        /// <summary>
        /// Null is the signal for Fields to drop the "color" entry.
        /// </summary>
        private static string? ColourUnless(Color c, Color defaultColor) => c == defaultColor ? null : Colour(c);

        /// <summary>
        /// Components go through Number, which keeps the decimal point culture-independent and
        /// turns negative zero into 0.
        /// </summary>
        public static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

        /// <summary>The shortest text that reads back as the same float ("-0.95", "12").</summary>
        public static string Number(float v) => (v == 0 ? 0f : v).ToString("R", CultureInfo.InvariantCulture);

        /// <summary>"#RRGGBB" or "#RRGGBBAA" where the channels are whole 255ths (as read from such text), else a list.</summary>
        public static string Colour(Color c)
        {
            float[] channels = [c.R, c.G, c.B, c.A];
            var bytes = new int[4];
            bool exact = true;
            for (int i = 0; i < 4; i++)
            {
                // Rounds to the nearest 255th, then divides back to test for an exact match. 0.2
                // gives 51 and 51 / 255 is 0.2 again, so hex loses nothing; 0.5 gives 128, which
                // reads back as about 0.502, so the colour falls to the list form. One inexact
                // channel is enough for that.
                bytes[i] = (int)MathF.Round(channels[i] * 255f);
                if (bytes[i] < 0 || bytes[i] > 255 || bytes[i] / 255f != channels[i]) exact = false;
            }
            if (exact)
            {
                string hex = string.Create(CultureInfo.InvariantCulture, $"#{bytes[0]:X2}{bytes[1]:X2}{bytes[2]:X2}");
                // Full alpha is left off: opaque red is "#FF0000", and with alpha 51 it is
                // "#FF000033".
                return "\"" + (bytes[3] == 255 ? hex : hex + bytes[3].ToString("X2", CultureInfo.InvariantCulture)) + "\"";
            }
            return c.A == 1f
                ? $"[{Number(c.R)}, {Number(c.G)}, {Number(c.B)}]"
                : $"[{Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)}]";
        }
    }
}
