using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Engine;

/// <summary>What bundles and update archives need from a zip entry beyond the library's reader.</summary>
public static class ZipEntries
{
    private const int UnixHost = 3;
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    /// <summary>
    /// The ways a malformed archive surfaces from the zip library: its own errors, and the range,
    /// format and end-of-data errors that impossible offsets, versions and sizes cause inside it.
    /// </summary>
    public static bool IsMalformedArchive(Exception e) =>
        e is SharpZipBaseException or InvalidDataException or EndOfStreamException or ArgumentException
            or IndexOutOfRangeException or OverflowException or NotSupportedException or InvalidOperationException;

    /// <summary>The archive's entries, refused before any is read when the directory lists more than <paramref name="limits"/> allow.</summary>
    public static void CheckCount(ZipFile archive, ZipLimits limits)
    {
        if (archive.Count > limits.MaxEntries)
            throw new ZipException($"the archive lists {archive.Count} entries, more than the {limits.MaxEntries} allowed");
    }

    /// <summary>True for an entry made from a symbolic link on a Unix system (its data is the link's target).</summary>
    public static bool IsSymbolicLink(ZipEntry entry) =>
        entry.HostSystem == UnixHost && ((entry.ExternalFileAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink;

    /// <summary>
    /// Copies the entry's uncompressed data into <paramref name="destination"/> through
    /// <paramref name="buffer"/> and checks it against the entry's checksum, which the library's
    /// random-access reader leaves unchecked. Encrypted AES entries carry their own check instead.
    /// Stops with an error once more than <paramref name="maxBytes"/> would come out, whatever the
    /// header claims, so a small archive cannot inflate into all of memory or disk.
    /// </summary>
    /// <exception cref="ZipException">The data is damaged, too large, or the password is wrong.</exception>
    public static long CopyVerified(ZipFile archive, ZipEntry entry, Stream destination, byte[] buffer, long maxBytes)
    {
        if (entry.Size > maxBytes)
            throw new ZipException($"Entry '{entry.Name}' declares {entry.Size} bytes, more than the {maxBytes} it may unpack to");
        var crc = new Crc32();
        long total = 0;
        using (var input = archive.GetInputStream(entry))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (total + read > maxBytes)
                    throw new ZipException($"Entry '{entry.Name}' unpacks to more than the {maxBytes} bytes it may");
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
