namespace Engine;

/// <summary>
/// A shared resource loaded by path (material, mesh, text, clip). Scene objects refer to assets;
/// copies of an object share them rather than duplicating them.
/// </summary>
public abstract class Asset
{
    /// <summary>The resource path it was loaded from; empty for assets made in code.</summary>
    public string Path { get; init; } = "";
}

/// <summary>A text resource (tables, term lists, any text file).</summary>
public sealed class TextAsset(string text) : Asset
{
    public string Text { get; } = text;

    public override string ToString() => Path;
}

/// <summary>A malformed resource document; the message names the file and the place in it.</summary>
public sealed class DocumentException(string message, Exception? inner = null) : Exception(message, inner);
