/*
 * Gathers the sprites of the built atlases into one PNG, twelve to a row under a title for each
 * atlas. Render works in two passes: it first loads each image with its JSON table, because the
 * sheet's height depends on the sprite counts, then draws section by section. It reads the
 * finished files under packsRoot, so the atlases must be built beforehand. The output is written
 * last, so a missing atlas stops the run before an existing sheet is replaced.
 */
using System.Text.Json;
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>Every generated mark, animation frame 1 and UI sprite on one labelled sheet, for review.</summary>
public static class ContactSheet
{
    public static void Render(string packsRoot, string output)
    {
        var atlases = new List<(string title, string png, string table)>();
        for (var g = 1; g <= AssetBuilder.Games; g++)
        {
            atlases.Add(($"game {g} marks", $"storage/{g}_MarksAtlas.png", $"storage/{g}_MarksAtlas.json"));
            foreach (var a in new[] { "AnimBonusAtlas", "AnimScatterAtlas", "AnimWildAtlas" })
                atlases.Add(($"game {g} {a}", $"storage/{g}_{a}.png", $"storage/{g}_{a}.json"));
        }
        atlases.Add(("user interface", "builtin/Atlases/UI.png", "builtin/Atlases/UI.json"));
        atlases.Add(("card game", "builtin/Atlases/CardGame.png", "builtin/Atlases/CardGame.json"));
        atlases.Add(("win celebrations", $"builtin/Atlases/{CelebrationArt.AtlasName}.png", $"builtin/Atlases/{CelebrationArt.AtlasName}.json"));
        atlases.Add(("shop", $"builtin/Atlases/{ShopArt.AtlasName}.png", $"builtin/Atlases/{ShopArt.AtlasName}.json"));

        const int cell = 150, columns = 12, label = 22, header = 34;
        // The bitmaps stay open from here until the drawing loop has used each one and disposes
        // it.
        var sections = new List<(string title, SKBitmap image, List<(string name, SKRectI rect)> sprites)>();
        foreach (var (title, png, table) in atlases)
        {
            var bitmap = SKBitmap.Decode(Path.Combine(packsRoot, png)) ?? throw new ArtException($"{png} is missing; run the assets command first");
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(packsRoot, table)));
            // Titles containing "Anim" keep only sprites ending in 01 or 07. ToList has to read
            // everything now, as the JSON document is disposed at the end of this pass.
            var sprites = doc.RootElement.GetProperty("sprites").EnumerateArray()
                .Select(s => (s.GetProperty("name").GetString()!, SKRectI.Create(s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32())))
                .Where(s => !title.Contains("Anim") || s.Item1.EndsWith("01") || s.Item1.EndsWith("07"))
                .ToList();
            sections.Add((title, bitmap, sprites));
        }
        // Adding columns - 1 rounds rows up: 13 sprites make 2 rows, so 34 + 2 × 172 = 378. The
        // last 20 is a margin of 10 above and below.
        var height = sections.Sum(s => header + (s.sprites.Count + columns - 1) / columns * (cell + label)) + 20;
        using var surface = Surface(columns * cell, height);
        var c = surface.Canvas;
        c.Clear(new SKColor(36, 30, 48));
        using var checker = Fill(new SKColor(52, 46, 66));
        using var font = new SKFont(Font, 13);
        using var titleFont = new SKFont(Font, 20);
        using var text = Fill(SKColors.White);
        using var gold = Fill(new SKColor(246, 192, 38));
        var y = 10f;
        foreach (var (title, image, sprites) in sections)
        {
            c.DrawText(title, 10, y + 24, titleFont, gold);
            y += header;
            for (var i = 0; i < sprites.Count; i++)
            {
                var (name, rect) = sprites[i];
                var x = i % columns * cell;
                var top = y + i / columns * (cell + label);
                c.DrawRect(new SKRect(x + 4, top + 4, x + cell - 4, top + cell - 4), checker);
                // The smaller ratio keeps the proportions and enlarges small sprites too: 300 ×
                // 150 becomes 138 × 69, and 48 × 48 becomes 138 × 138.
                var fit = Math.Min((cell - 12f) / rect.Width, (cell - 12f) / rect.Height);
                var w = rect.Width * fit;
                var h = rect.Height * fit;
                c.DrawBitmap(image, rect, new SKRect(x + (cell - w) / 2, top + (cell - h) / 2, x + (cell + w) / 2, top + (cell + h) / 2));
                var shown = name.Length > 20 ? name[..19] + "…" : name;
                c.DrawText(shown, x + cell / 2f - font.MeasureText(shown) / 2, top + cell + 14, font, text);
            }
            // Must match the row sum used for the sheet's height, or sections would overlap or run
            // off the end.
            y += (sprites.Count + columns - 1) / columns * (cell + label);
            image.Dispose();
        }
        File.WriteAllBytes(output, Png(surface));
    }
}
