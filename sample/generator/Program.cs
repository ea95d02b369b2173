// Stands in for a game's artists: writes the sample's pictures and bulk content, the same bytes every time.
using Sample.Generator;

if (args is not [var folder])
{
    Console.Error.WriteLine("usage: Sample.Generator FOLDER");
    return 2;
}

Write("package/builtin/art/harbour-night.jpg", Harbour.Paint(Palette.Night));
Write("installed/Art/harbour.jpg", Harbour.Paint(Palette.Dusk));
Write("update/Art/harbour.jpg", Harbour.Paint(Palette.Dawn));

// Noise does not compress, so the update is as large as these say.
var random = new Random(1);
foreach (var name in (string[])["Maps/north.bytes", "Maps/south.bytes", "Music/dawn.bytes", "Music/tide.bytes", "Music/wind.bytes"])
{
    var noise = new byte[4 << 20];
    random.NextBytes(noise);
    Write($"update/{name}", noise);
}

return 0;

void Write(string name, byte[] bytes)
{
    var path = Path.Combine(folder, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}
