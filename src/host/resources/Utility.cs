namespace ombrel;

public static class Utility
{
    private const double Megabyte = 1 << 20;

    private static readonly double[] byteUnits = [1 << 30, Megabyte, 1 << 10, 1];
    private static readonly string[] byteUnitsNames = ["GB", "MB", "KB", "B"];

    public static Platform GetPlatform() => Game.Current.Device.Kind switch
    {
        DeviceKind.Mac => Platform.OSX,
        DeviceKind.Windows => Platform.Windows,
        DeviceKind.IPhone => Platform.iOS,
        DeviceKind.Android => Platform.Android,
        DeviceKind.Linux => Platform.Linux,
        DeviceKind.Browser => Platform.WebGL,
        _ => Platform.Default,
    };

    /// <summary>What turns a path of the package into a URL.</summary>
    public static string GetProtocol() => Game.Current.Device.Kind switch
    {
        DeviceKind.MacEditor or DeviceKind.Mac or DeviceKind.IPhone => "file://",
        DeviceKind.WindowsEditor or DeviceKind.Windows => "file:///",
        _ => "",
    };

    /// <summary>In the largest unit that fits, with up to two decimals: "1.5 KB".</summary>
    public static string FormatBytes(ulong bytes)
    {
        var unit = Array.FindIndex(byteUnits, size => size <= bytes);
        return unit < 0 ? "0 B" : FormattableString.Invariant($"{bytes / byteUnits[unit]:##.##} {byteUnitsNames[unit]}");
    }

    /// <summary>In megabytes, with two decimals: "1.50 M".</summary>
    public static string FormatBytesToM(ulong bytes) => FormattableString.Invariant($"{bytes / Megabyte:#0.00} M");

    public static ulong MToBytes(int sizeM) => (ulong)((long)sizeM << 20);

    /// <summary>Creates the folder that holds <paramref name="path"/>.</summary>
    public static void CreateDirectoryIfNecessary(string path)
    {
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static string ToHash(byte[] data) => Convert.ToHexStringLower(data);

    public static string ComputeHash(byte[] bytes) => Md5Text.Of(bytes);

    /// <summary>The MD5 of a file, or an empty text when there is no such file.</summary>
    public static string ComputeHash(string filename)
    {
        if (!File.Exists(filename))
            return "";

        using var file = File.OpenRead(filename);
        return Md5Text.Of(file);
    }

    /// <summary>
    /// The record in a file, or one with its defaults when the file is missing or damaged. A damaged file is logged, and deleted
    /// unless it belongs to the installed package, where nothing could bring it back.
    /// </summary>
    public static T LoadFromFile<T>(string filename) where T : DataAsset, new() => TryLoadFromFile<T>(filename) ?? new T();

    public static void LoadFromFile<T>(string filename, Action<T>? callback) where T : DataAsset, new()
    {
        var record = LoadFromFile<T>(filename);
        callback?.Invoke(record);
    }

    /// <summary>The record in a text, or null, after an error line, when the text is damaged.</summary>
    public static T? LoadFromJson<T>(string json) where T : DataAsset, new() => TryParse<T>(json, typeof(T).Name);

    /// <summary>Like <see cref="LoadFromFile{T}(string)"/>, but null where that gives the defaults.</summary>
    internal static T? TryLoadFromFile<T>(string filename) where T : DataAsset, new()
    {
        if (!File.Exists(filename))
            return null;

        try
        {
            var record = TryParse<T>(File.ReadAllText(filename), filename);
            if (record is null && !IsInPackage(filename))
                File.Delete(filename);
            return record;
        }
        catch (Exception error) when (error.IsFileError())
        {
            Logger.E(error.Message);
            return null;
        }
    }

    private static T? TryParse<T>(string json, string source) where T : DataAsset, new()
    {
        try
        {
            return FieldJson.Read<T>(json, source);
        }
        catch (ContentException damaged)
        {
            Logger.E(damaged.Message);
            return null;
        }
    }

    private static bool IsInPackage(string path) =>
        new[] { Game.Current.Folders.Streaming, Game.Current.Folders.BuiltIn, Assets.PlayerDataPath }.Any(folder => IsUnder(folder, path));

    private static bool IsUnder(string folder, string path) => Path.GetFullPath(path).StartsWith(
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
