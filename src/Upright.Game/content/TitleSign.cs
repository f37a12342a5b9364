/*
 * Builds the sign from box meshes under a fresh "Title" object, which is returned to the caller.
 * Posts, board and border come first, then the letter bitmaps are laid out left to right in square
 * cells, centred on the board. The readable side faces -Z.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>The start sign: a board on two posts behind the first surface, spelling the game's name in blocks. Drawn only.</summary>
public static class TitleSign
{
    /// <summary>
    /// Rows run top to bottom. Keep five per letter, since the vertical centring counts on it, and
    /// equal widths within a letter, since spacing reads only the first row.
    /// </summary>
    private static readonly string[][] Letters =
    {
        new[] { "#..#", "#..#", "#..#", "#..#", ".##." }, // U
        new[] { "###.", "#..#", "###.", "#...", "#..." }, // P
        new[] { "###.", "#..#", "###.", "#.#.", "#..#" }, // R
        new[] { "###", ".#.", ".#.", ".#.", "###" },      // I
        new[] { ".###", "#...", "#.##", "#..#", ".###" }, // G
        new[] { "#..#", "#..#", "####", "#..#", "#..#" }, // H
        new[] { "###", ".#.", ".#.", ".#.", ".#." },      // T
    };

    public const float Cell = 0.06f;
    public const float SignAhead = 1.3f;

    public static GameObject Build(PropKit k, bool indoor)
    {
        var m = k.Materials;
        var root = GameObject.CreateTemplate("Title");
        root.transform.localPosition = new Vector3(0, 0, 0.8f);
        // The course puts the sign at the spawn; the board stands a little ahead of it, in the middle of the first view.
        var sign = new GameObject("Sign", root.transform);
        sign.transform.localPosition = new Vector3(SignAhead, 0, 0);
        var wood = m.Get(indoor ? "#5D4037" : "#6D4C41");
        float boardW = 2.5f, boardH = 0.6f, boardY = 2.3f;
        foreach (var x in new[] { -0.9f, 0.9f })
            k.Part(sign.transform, "Post", k.BoxMesh(new Vector3(0.08f, boardY, 0.08f)), wood, new Vector3(x, boardY / 2, 0.05f));
        k.Part(sign.transform, "Board", k.BoxMesh(new Vector3(boardW, boardH, 0.06f)), m.Get(indoor ? "#1E88E5" : "#F57C00"), new Vector3(0, boardY, 0));
        k.Part(sign.transform, "Border", k.BoxMesh(new Vector3(boardW + 0.08f, boardH + 0.08f, 0.04f)), m.Get("#FAFAFA"), new Vector3(0, boardY, 0.02f));

        // One blank cell follows each letter except the last: 33 - 1 = 32 cells, or 1.92 across
        // the 2.5 board.
        float width = Letters.Sum(l => l[0].Length + 1) - 1;
        float x0 = -width * Cell / 2f, top = boardY + 2.5f * Cell;
        var ink = m.Glow("#FFFFFF", 0.35f);
        foreach (var letter in Letters)
        {
            for (int row = 0; row < letter.Length; row++)
            {
                var line = letter[row];
                for (int col = 0; col < line.Length; col++)
                {
                    // Starts a box only at the first '#' of a run, so "###." gives one box three
                    // cells wide, not three boxes.
                    if (line[col] != '#' || (col > 0 && line[col - 1] == '#')) continue;
                    int run = 1;
                    while (col + run < line.Length && line[col + run] == '#') run++;
                    // At z -0.04 and 0.02 deep, the stroke's back meets the board's front face at
                    // -0.03.
                    k.Part(sign.transform, "Stroke", k.BoxMesh(new Vector3(run * Cell, Cell, 0.02f)), ink,
                        new Vector3(x0 + (col + run / 2f) * Cell, top - (row + 0.5f) * Cell, -0.04f));
                }
            }
            x0 += (letter[0].Length + 1) * Cell;
        }
        return root;
    }
}
