/*
 * Builds one image in memory from a list of picture files and exports it. Write takes the cell
 * shape from the first picture, sizes the sheet for all rows, then loads, scales and draws each
 * picture in turn, with its caption below. Failure to export, an empty list or an exception during
 * the work comes back as false.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>Lays PNG pictures out on one sheet, a few to a row, each shrunk and captioned underneath.</summary>
public static class ContactSheet
{
    public const int Columns = 3;
    public const int CellWidth = 426;
    public const int CaptionHeight = 26;
    public const int Gap = 6;

    /// <summary>Writes the sheet to <paramref name="path"/>; pictures that cannot be read leave a dark cell and a log line.</summary>
    public static bool Write(IReadOnlyList<(string Picture, string Caption)> cells, string path)
    {
        if (cells.Count == 0)
        {
            return false;
        }

        try
        {
            var first = RL.LoadImage(cells[0].Picture);
            // The first picture sets the shape of every cell, and others are stretched to it. At
            // 1280 x 720 the aspect is 0.5625 and the cell height 426 * 0.5625 = 239 after
            // truncation; an unreadable first picture falls back to 16:9.
            var aspect = first.Width > 0 ? (float)first.Height / first.Width : 9f / 16;
            RL.UnloadImage(first);
            var cellHeight = (int)(CellWidth * aspect);
            // Rounds up, so 7 cells give (7 + 2) / 3 = 3 rows.
            var rows = (cells.Count + Columns - 1) / Columns;
            var width = Gap + (Columns * (CellWidth + Gap));
            var height = Gap + (rows * (cellHeight + CaptionHeight + Gap));
            var sheet = RL.GenImageColor(width, height, new Color(13, 27, 42, 255));
            for (var i = 0; i < cells.Count; i++)
            {
                // Cells fill left to right, then down: with 239-high cells, index 4 is column 1,
                // row 1, at x = 6 + 432 = 438 and y = 6 + 271 = 277.
                var x = Gap + (i % Columns * (CellWidth + Gap));
                var y = Gap + (i / Columns * (cellHeight + CaptionHeight + Gap));
                var picture = RL.LoadImage(cells[i].Picture);
                if (picture.Width > 0)
                {
                    RL.ImageResize(ref picture, CellWidth, cellHeight);
                    RL.ImageDraw(ref sheet, picture, new Rectangle(0, 0, CellWidth, cellHeight), new Rectangle(x, y, CellWidth, cellHeight), Color.White);
                }
                else
                {
                    Log.Warning($"contact sheet: {cells[i].Picture} could not be read");
                }

                RL.UnloadImage(picture);
                // Drawn for unreadable pictures too, so a dark cell still says what it stood for.
                RL.ImageDrawText(ref sheet, cells[i].Caption, x + 4, y + cellHeight + 5, 16, new Color(242, 211, 138, 255));
            }

            var full = Path.GetFullPath(path);
            // The export does not create folders, so the target's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var ok = RL.ExportImage(sheet, full);
            RL.UnloadImage(sheet);
            if (!ok)
            {
                Log.Error($"contact sheet '{path}' could not be written");
            }

            return ok;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"contact sheet '{path}'");
            return false;
        }
    }
}
