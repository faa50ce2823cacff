using System.Text;
using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Engine.Tests;

/// <summary>Builds real zip archives for tests: folders, files, symbolic links, ZipCrypto or AES encryption.</summary>
public sealed class TestZip
{
    private readonly List<(string Name, byte[]? Data, bool Link)> _entries = [];
    private string? _password;
    private int _aesKeySize;

    /// <summary>Encrypts every entry: ZipCrypto when <paramref name="aesKeySize"/> is 0, else AES of that key size.</summary>
    public TestZip Password(string password, int aesKeySize = 0)
    {
        _password = password;
        _aesKeySize = aesKeySize;
        return this;
    }

    public TestZip Folder(string name) => Add(name.EndsWith('/') ? name : name + "/", null, link: false);

    public TestZip File(string name, string text) => File(name, Encoding.UTF8.GetBytes(text));

    public TestZip File(string name, byte[] data) => Add(name, data, link: false);

    /// <summary>An entry recorded as a Unix symbolic link pointing at <paramref name="target"/>.</summary>
    public TestZip Link(string name, string target) => Add(name, Encoding.UTF8.GetBytes(target), link: true);

    public byte[] Build()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new AsWritten() })
        {
            if (_password is not null) zip.Password = _password;
            foreach (var (name, data, link) in _entries)
            {
                var entry = new ZipEntry(name) { AESKeySize = data is null ? 0 : _aesKeySize };
                if (link)
                {
                    entry.HostSystem = 3;
                    entry.ExternalFileAttributes = unchecked((int)0xA1FF0000);
                }
                zip.PutNextEntry(entry);
                if (data is not null) zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    public void WriteTo(string file)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, Build());
    }

    private TestZip Add(string name, byte[]? data, bool link)
    {
        _entries.Add((name, data, link));
        return this;
    }

    /// <summary>Keeps entry names exactly as given, so tests can build hostile archives.</summary>
    private sealed class AsWritten : INameTransform
    {
        public string TransformFile(string name) => name;

        public string TransformDirectory(string name) => name;
    }
}

/// <summary>Hostile archives: headers that lie about sizes, and small archives that inflate to a lot.</summary>
public static class HostileZip
{
    /// <summary>A one-entry archive whose headers claim <paramref name="claimedSize"/> uncompressed bytes.</summary>
    public static byte[] ClaimingSize(string name, uint claimedSize) => Claiming(new TestZip().File(name, "tiny").Build(), claimedSize);

    /// <summary>
    /// An archive of one entry of <paramref name="size"/> zero bytes whose headers claim 4: deflate
    /// packs it about a thousand to one, and only counting what comes out finds the truth.
    /// </summary>
    public static byte[] Bomb(string name, int size) => Claiming(new TestZip().File(name, new byte[size]).Build(), 4);

    private static byte[] Claiming(byte[] bytes, uint claimedSize)
    {
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            // Local header: uncompressed size at 22; central directory header: at 24.
            if (bytes[i] == 'P' && bytes[i + 1] == 'K' && bytes[i + 2] == 3 && bytes[i + 3] == 4) BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), claimedSize);
            if (bytes[i] == 'P' && bytes[i + 1] == 'K' && bytes[i + 2] == 1 && bytes[i + 3] == 2) BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), claimedSize);
        }
        return bytes;
    }
}
