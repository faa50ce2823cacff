using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Engine;

/// <summary>What bundles and update archives need from a zip entry beyond the library's reader.</summary>
public static class ZipEntries
{
    private const int UnixHost = 3;
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    /// <summary>True for an entry made from a symbolic link on a Unix system (its data is the link's target).</summary>
    public static bool IsSymbolicLink(ZipEntry entry) =>
        entry.HostSystem == UnixHost && ((entry.ExternalFileAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink;

    /// <summary>
    /// Copies the entry's uncompressed data into <paramref name="destination"/> through
    /// <paramref name="buffer"/> and checks it against the entry's checksum, which the library's
    /// random-access reader leaves unchecked. Encrypted AES entries carry their own check instead.
    /// </summary>
    /// <exception cref="ZipException">The data is damaged or the password is wrong.</exception>
    public static long CopyVerified(ZipFile archive, ZipEntry entry, Stream destination, byte[] buffer)
    {
        var crc = new Crc32();
        long total = 0;
        using (var input = archive.GetInputStream(entry))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                destination.Write(buffer, 0, read);
                crc.Update(new ArraySegment<byte>(buffer, 0, read));
                total += read;
            }
        }
        if (total != entry.Size && entry.Size >= 0)
            throw new ZipException($"Entry '{entry.Name}' holds {total} bytes where its header says {entry.Size}");
        if (entry.AESKeySize == 0 && entry.HasCrc && (uint)crc.Value != (uint)entry.Crc)
            throw new ZipException($"Entry '{entry.Name}' is damaged (checksum mismatch)");
        return total;
    }
}
