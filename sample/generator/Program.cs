// Stands in for a game's artists: writes the sample's pictures and bulk content, the same bytes every time.
using Sample.Generator;

if (args is not [var folder])
{
    Console.Error.WriteLine("usage: Sample.Generator FOLDER");
    return 2;
}

Write("package/builtin/art/harbour-night.jpg", Harbour.Paint(Palette.Night));
return 0;

void Write(string name, byte[] bytes)
{
    var path = Path.Combine(folder, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}
