/*
 * Paints the editor's state over the finished scene and changes none of it: what it shows is read
 * afresh from EditorWindow and its StageEditor on each call. Draw fills the right side of the
 * window from top to bottom, then lays the help and the name prompt over the board when they are
 * wanted. Text goes through a PanelWriter, which keeps the height of the next line, so the order
 * of the calls is the layout. During a try EditorWindow calls DrawTryBanner instead of Draw.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>Draws the editor's panel beside the board: the file, the tool, the selection's values, the loader's messages, the proof, and the help.</summary>
internal static class EditorPanel
{
    /// <summary>
    /// These sizes also set the line step, 1.3 times the size: a Body line moves the writer down
    /// 22.1 pixels.
    /// </summary>
    private const float Title = 22f;
    private const float Body = 17f;
    private const float Small = 15f;
    private const int Margin = 14;

    /// <summary>
    /// The fourth number is the alpha; at 235 of 255 a little of the scene shows through the panel.
    /// </summary>
    private static readonly Color Background = new(24, 28, 36, 235);
    private static readonly Color Text = new(235, 238, 242, 255);
    private static readonly Color Dim = new(160, 168, 180, 255);
    private static readonly Color Accent = new(255, 214, 64, 255);
    private static readonly Color Good = new(110, 220, 120, 255);
    private static readonly Color Bad = new(255, 110, 100, 255);
    private static readonly Color Chosen = new(60, 70, 90, 255);

    public static void Draw(FontBook fonts, EditorWindow window, int width, int height)
    {
        var editor = window.Editor;
        var panelWidth = EditorWindow.PanelWidth(width);
        var left = width - panelWidth;
        Raylib.DrawRectangle(left, 0, panelWidth, height, Background);
        // The margin is taken off both sides, so a panel 435 pixels wide leaves 407 for text.
        var writer = new PanelWriter(fonts, left + Margin, Margin, panelWidth - 2 * Margin);

        writer.Line((editor.IsDirty ? "* " : "") + editor.FileName, Title, Text);
        writer.Line(editor.SavePath ?? "not saved yet", Small, Dim);
        writer.Line($"Tool: {ToolName(editor.Tool)}    snap {(editor.Snap ? "on" : "off")}    F1 keys", Body, Accent);
        if (editor.Status.Length > 0) writer.Wrapped(editor.Status, Small, Dim);
        writer.Gap();

        writer.Line(editor.Selected is { } selected ? Capitalised(selected.Label) : "Stage (nothing selected)", Body, Text);
        var fields = editor.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            // FieldIndex may lie outside this selection's fields, so it is clamped to the nearest
            // one. Doing it inside the loop matters: with no fields the upper bound would be -1,
            // and Math.Clamp throws when the maximum is below the minimum.
            var chosen = i == Math.Clamp(editor.FieldIndex, 0, fields.Count - 1);
            writer.Field(field.Name, field.Value, chosen, field.IsEditable);
        }
        writer.Gap();

        var errors = editor.Check.Errors;
        if (errors.Count == 0) writer.Line("No problems: the stage can be played (F5) and proven (F6).", Small, Good);
        else
        {
            writer.Line($"{errors.Count} problem(s); the stage cannot be played until they are mended:", Small, Bad);
            // The cap keeps a badly broken stage from pushing the proof off the panel: 11 errors
            // give eight entries and "... and 3 more".
            foreach (var error in errors.Take(8))
            {
                // An error that can be traced to an element of the stage is led by that element's
                // label; the others start with their own text.
                var label = StageCheck.ElementOf(error) is { } element ? Capitalised(element.Label) + " - " : "";
                writer.Wrapped(label + (error.Element.Length > 0 ? error.Element + ": " : "") + error.Problem, Small, Bad);
            }
            if (errors.Count > 8) writer.Line($"... and {errors.Count - 8} more", Small, Bad);
        }
        writer.Gap();

        DrawProof(writer, editor);
        if (window.HelpShown) DrawHelp(fonts, width - panelWidth, height);
        // Drawn last, so the prompt lies over the help if both are open.
        if (window.NameTyped is { } name) DrawNamePrompt(fonts, window, name, width - panelWidth);
    }

    /// <summary>
    /// Shows one of four states, tested in this order: no proof, a failure, finished, still
    /// playing. With 3 results for 5 seeds it reads "playing... 3/5"; finished with 4 wins out of 5
    /// it reads "won 4 of 5" in the Bad colour.
    /// </summary>
    private static void DrawProof(PanelWriter writer, StageEditor editor)
    {
        var proof = editor.Proof;
        if (proof is null)
        {
            writer.Line($"Proof: not run for this version of the stage ({editor.SeedCount} seeds, troops {editor.Troops.Level}/{editor.Troops.Count})", Small, Dim);
            return;
        }
        var results = proof.Results;
        var won = results.Count(r => r.Won);
        var state = proof.Failure is { } failure ? "broke: " + failure
            : proof.IsFinished ? (proof.AllWon ? $"won on all {results.Count} seeds" : $"won {won} of {results.Count}")
            : $"playing... {results.Count}/{proof.Seeds.Count}";
        writer.Line("Proof: " + state, Body, proof.IsFinished ? (proof.AllWon ? Good : Bad) : Text);
        writer.Bar(proof.Progress);
        foreach (var result in results) writer.Line(result.Describe(), Small, result.Won ? Good : Bad);
    }

    /// <summary>
    /// The box stays 24 pixels inside the board's part of the window, so the panel remains readable
    /// beside it.
    /// </summary>
    private static void DrawHelp(FontBook fonts, int boardWidth, int height)
    {
        var box = new Rectangle(24, 24, boardWidth - 48, height - 48);
        Raylib.DrawRectangleRec(box, new Color(16, 18, 24, 230));
        var writer = new PanelWriter(fonts, (int)box.X + 18, (int)box.Y + 16, (int)box.Width - 36);
        writer.Line("Stage editor keys", Title, Accent);
        foreach (var key in EditorKeys.All)
        {
            // Entries without key text are further bindings that another row already describes.
            // The fixed column of 170 replaces the panel's 55% split, as key names are short and
            // their descriptions long.
            if (key.Keys.Length > 0) writer.Field(key.Keys, key.Does, chosen: false, editable: true, keyColumn: 170);
        }
    }

    private static void DrawNamePrompt(FontBook fonts, EditorWindow window, string name, int boardWidth)
    {
        var box = new Rectangle(40, 120, boardWidth - 80, 170);
        Raylib.DrawRectangleRec(box, new Color(16, 18, 24, 240));
        Raylib.DrawRectangleLinesEx(box, 2, Accent);
        var writer = new PanelWriter(fonts, (int)box.X + 18, (int)box.Y + 16, (int)box.Width - 36);
        writer.Line("Save as a user stage, named:", Body, Text);
        // The underscore is only a drawn cursor; it is not part of the name that gets saved.
        writer.Line(name + "_", Title, Accent);
        writer.Wrapped("in " + window.UserStagesFolder + "    Enter saves, Escape cancels", Small, Dim);
        if (window.NameProblem.Length > 0) writer.Wrapped(window.NameProblem, Small, Bad);
    }

    public static void DrawTryBanner(FontBook fonts, StageEditor editor, int width)
    {
        Raylib.DrawRectangle(0, 0, width, 34, new Color(16, 18, 24, 200));
        var text = $"Trying {editor.FileName} - Escape returns to the editor";
        var size = Body;
        var font = fonts.For(size);
        Raylib.DrawTextEx(font, text, new Vector2(10, 8), size, FontBook.Spacing(size), Accent);
    }

    /// <summary>
    /// Lowercasing the enum name is enough for one-word tools; EnemyBase would come out as
    /// "enemybase", hence its own case.
    /// </summary>
    private static string ToolName(EditorTool tool) => tool switch
    {
        EditorTool.EnemyBase => "enemy base",
        _ => tool.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The empty case is needed because text[0] would throw on it.
    /// </summary>
    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];

    /// <summary>Writes lines down a column, wrapping long ones.</summary>
    private sealed class PanelWriter(FontBook fonts, int left, int top, int width)
    {
        /// <summary>
        /// Top of the next line in window pixels; each writing method draws here and then moves it
        /// down.
        /// </summary>
        private float y = top;

        public void Line(string text, float size, Color color)
        {
            Raylib.DrawTextEx(fonts.For(size), text, new Vector2(left, y), size, FontBook.Spacing(size), color);
            y += size * 1.3f;
        }

        /// <summary>
        /// Fills each line word by word and writes it out when the next word would pass the width.
        /// The two-space indent of a continued line is part of the string, so it is measured too. A
        /// single word wider than the column is not split but gets a line to itself, and empty text
        /// writes nothing and takes no height.
        /// </summary>
        public void Wrapped(string text, float size, Color color)
        {
            var line = "";
            foreach (var word in text.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && fonts.Measure(candidate, size) > width)
                {
                    Line(line, size, color);
                    line = "  " + word;
                }
                else line = candidate;
            }
            if (line.Length > 0) Line(line, size, color);
        }

        public void Field(string name, string value, bool chosen, bool editable, int keyColumn = 0)
        {
            var size = Body;
            // The highlight has to be drawn before the texts or it would cover them.
            if (chosen) Raylib.DrawRectangle(left - 4, (int)y - 2, width + 8, (int)(size * 1.3f), Chosen);
            var font = fonts.For(size);
            // Zero means no fixed column: the value then starts at 55% of the width, about 224
            // pixels in for a width of 407.
            var column = keyColumn > 0 ? keyColumn : width * 0.55f;
            Raylib.DrawTextEx(font, name, new Vector2(left, y), size, FontBook.Spacing(size), editable ? Text : Dim);
            Raylib.DrawTextEx(font, value, new Vector2(left + column, y), size, FontBook.Spacing(size), chosen ? Accent : editable ? Text : Dim);
            y += size * 1.3f;
        }

        public void Bar(double progress)
        {
            var bar = new Rectangle(left, y + 2, width, 12);
            Raylib.DrawRectangleRec(bar, new Color(50, 56, 68, 255));
            Raylib.DrawRectangleRec(bar with { Width = (float)(width * Math.Clamp(progress, 0, 1)) }, Good);
            // Two pixels above the bar, its 12 of height, and 8 below.
            y += 22;
        }

        public void Gap() => y += 10;
    }
}
