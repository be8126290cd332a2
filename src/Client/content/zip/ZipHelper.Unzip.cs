using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Kitbay;

namespace Common.Utils;

public static partial class ZipHelper
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int LocalHeaderLength = 30;

    // Local header fields that say the sizes and CRC live in a descriptor after the data, and that a size is in the zip64 field.
    private const int DescriptorFlag = 8;
    private const uint Zip64Size = 0xFFFFFFFF;

    // How entry names are decoded, for the central directory and the local headers alike.
    private static readonly StringCodec Names = StringCodec.Default;

    public static bool UnzipFile(long totalsize, string? filePathName, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.Finished(false, outputPath ?? "");
            return false;
        }

        Stream input;
        try
        {
            // Opening a pipe waits for a writer that may never come, and the job, and whoever waits on it, with it.
            if (File.Exists(filePathName) && Engine.FileKinds.IsNoRegularFile(filePathName))
            {
                throw new IOException("the archive is a pipe, socket or device, not a file");
            }

            // Opened as a file, a folder was refused as "access denied", which sends the reader after permissions.
            if (Directory.Exists(filePathName))
            {
                throw new IOException("the archive is a folder, not a file");
            }

            input = File.OpenRead(filePathName);
        }
        catch (Exception e)
        {
            Fail(unzipCallback, Path.GetFileName(filePathName), e);
            unzipCallback?.Finished(false, outputPath);
            return false;
        }

        return Unpack(totalsize, input, Path.GetFileName(filePathName), outputPath, password, unzipCallback);
    }

    public static bool UnzipFile(long totalsize, byte[]? fileBytes, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (fileBytes == null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.Finished(false, outputPath ?? "");
            return false;
        }

        return UnzipFile(totalsize, new MemoryStream(fileBytes, false), outputPath, password, unzipCallback);
    }

    /// <summary>
    /// Unpacks every entry below <paramref name="outputPath"/>, reading the archive by its central directory.
    /// The whole archive is checked before the first byte is written: every local header must agree with the
    /// central directory, no entry may land outside the folder, and the declared sizes must fit
    /// <see cref="ZipCallback.maxSize"/> (with an <see cref="ZipCallback.onPreOne"/>, the sizes of the entries it takes,
    /// each checked before that entry is written). While unpacking, an entry must give exactly its declared size and CRC.
    /// Clearing <see cref="ZipCallback.threadAlive"/> stops before the next entry or 1 KiB chunk and reports false.
    /// The stream is closed at the end; a failure leaves what was written so far.
    /// </summary>
    public static bool UnzipFile(long totalsize, Stream? inputStream, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (inputStream == null || string.IsNullOrEmpty(outputPath))
        {
            inputStream?.Dispose();
            unzipCallback?.Finished(false, outputPath ?? "");
            return false;
        }

        return Unpack(totalsize, inputStream, "the archive", outputPath, password, unzipCallback);
    }

    private static bool Unpack(long totalsize, Stream inputStream, string source, string outputPath, string? password, ZipCallback? callback)
    {
        bool Alive() => callback == null || callback.threadAlive;
        var result = false;
        try
        {
            // A file where the output folder or one above it must stand: the platform said only that "a part of the
            // path" could not be found, naming no path.
            FileIOHelper.RefuseFileOnTheWay(outputPath);
            Directory.CreateDirectory(outputPath);
            var archive = Seekable(inputStream);
            using var zip = Open(archive, password);
            var buffer = new byte[UnpackChunk];
            long taken = 0;
            foreach (var (entry, target) in Checked(zip, archive, outputPath, callback))
            {
                if (!Alive())
                {
                    break;
                }

                // Asked entry by entry, as it comes: a caller may follow the current entry or stop the job from here.
                if (callback?.onPreOne is { } pre && !Ask(pre, entry, callback, "onPreOne"))
                {
                    continue;
                }

                // Which entries a caller skips is known only here, so with a caller to ask the limit is held
                // against the entries taken so far, before the one that would pass it is written.
                if (callback?.onPreOne != null && !entry.IsDirectory)
                {
                    taken += entry.Size;
                    CheckLimit(taken, callback);
                }

                if (entry.IsDirectory)
                {
                    // A file left where a folder entry goes: the platform said only that "the file already exists".
                    FileIOHelper.RefuseFileOnTheWay(target);
                    Directory.CreateDirectory(target);
                    continue;
                }

                // A file left in the output folder where an entry's folder goes is named as what stands in the way.
                FileIOHelper.CreateFolder(target);

                // The entry would go into the pipe, not into a file: lost to whoever reads it while the job says whole.
                if (File.Exists(target) && Engine.FileKinds.IsNoRegularFile(target))
                {
                    throw new IOException("\"" + entry.Name + "\" would be written over a pipe, socket or device that stands in its place");
                }

                // A folder left where the entry's file goes: the platform said only "access denied", naming neither.
                if (Directory.Exists(target))
                {
                    throw new IOException("\"" + entry.Name + "\" would be written over a folder that stands in its place");
                }

                bool whole;
                using (var output = File.Create(target))
                {
                    whole = UnpackEntry(zip, entry, output, buffer, totalsize, callback);
                }

                // Told only once the file is closed: a caller that reads or moves it from here finds it whole.
                if (whole && callback?.onPostOne is { } post)
                {
                    Ask(post, entry, callback, "onPostOne");
                }
            }

            result = Alive();
        }
        catch (Exception e)
        {
            Fail(callback, source, e);
        }
        finally
        {
            inputStream.Dispose();
        }

        callback?.Finished(result, outputPath);
        return result;
    }

    // One line with the cause, never a stack: the archive's faults in their own words, the disk's in a few.
    private static void Fail(ZipCallback? callback, string source, Exception e)
    {
        if (PlatformLog.TryScriptError("[ZipHelper.UnzipFile]: " + source + ": a callback failed", e))
        {
            if (callback != null)
            {
                callback.damaged = false;
                callback.error = e;
            }

            return;
        }

        // A path too long for the disk as a whole comes of the archive's names under this folder: another copy of the
        // archive fails the same way, so it is not worth fetching again.
        var damaged = e is InvalidDataException or SharpZipBaseException or PathTooLongException;
        var cause = e is InvalidDataException ? e.Message
            : e is PathTooLongException ? "a path in the archive is longer than the disk allows (" + Engine.DiskErrors.Reason(e) + ")"
            : damaged || !Engine.DiskErrors.IsDiskRefusal(e) ? e.GetType().Name + ": " + Engine.DiskErrors.Reason(e)
            : Engine.DiskErrors.Reason(e);
        PlatformLog.Error("[ZipHelper.UnzipFile]: " + source + ": " + cause);
        if (callback != null)
        {
            callback.damaged = damaged;
            callback.error = e;
        }
    }

    // The central directory lies at the end, so the archive must be seekable; a stream that is not is read into memory.
    private static Stream Seekable(Stream input)
    {
        if (input.CanSeek)
        {
            return input;
        }

        var copy = new MemoryStream();
        input.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static ZipFile Open(Stream archive, string? password)
    {
        // Nothing at all is no archive, not an empty one: a download cut to nothing must not install as a whole
        // patch of no files. An empty archive still holds its end-of-directory record.
        if (archive.Length == 0)
        {
            throw new InvalidDataException("the archive is empty: it holds no bytes, not even a central directory");
        }

        ZipFile zip;
        try
        {
            zip = new ZipFile(archive, true, Names);
        }
        catch (SharpZipBaseException e)
        {
            throw new InvalidDataException("the central directory is unreadable (" + e.Message + ")");
        }

        if (!string.IsNullOrEmpty(password))
        {
            zip.Password = password;
        }

        return zip;
    }

    // Every entry with its target, once all of them passed: nothing is written for an archive that fails here. Entries
    // the caller will skip are checked too, since the caller is only asked as each entry comes to be unpacked; for
    // the same reason the size limit is held here only when there is no caller to ask.
    private static List<(ZipEntry Entry, string Target)> Checked(ZipFile zip, Stream archive, string outputPath, ZipCallback? callback)
    {
        var entries = new List<(ZipEntry, string)>();
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        long declared = 0;
        // The folder may hold links (or be one): a name that stays inside it on paper can still lead out through a
        // link standing on its way, or be one, and the bytes would land wherever the link points.
        var realRoot = Path.TrimEndingDirectorySeparator(FileOpHelper.RealFullPath(outputPath)) + Path.DirectorySeparatorChar;
        foreach (ZipEntry entry in zip)
        {
            if (string.IsNullOrEmpty(entry.Name))
            {
                continue;
            }

            CheckLocalHeader(archive, entry);
            CheckName(entry.Name);
            var target = Engine.PathConfinement.Confine(outputPath, entry.Name)
                ?? throw new InvalidDataException($"the entry \"{entry.Name}\" would land outside the folder it unpacks to");
            var real = FileOpHelper.RealFullPath(target.TrimEnd('/'));
            if (!(real + Path.DirectorySeparatorChar).StartsWith(realRoot, StringComparison.Ordinal))
            {
                throw new IOException($"\"{entry.Name}\" would be written through a link in the folder, to {real} outside it");
            }

            Claim(entry, target.TrimEnd('/'), outputPath, files, folders);
            if (!entry.IsDirectory)
            {
                if (entry.Size < 0)
                {
                    throw new InvalidDataException($"the entry \"{entry.Name}\" declares no size");
                }

                declared += entry.Size;
                if (callback?.onPreOne == null)
                {
                    CheckLimit(declared, callback);
                }
            }

            entries.Add((entry, target));
        }

        return entries;
    }

    // A name no file here can take is the archive's fault, told as what it is: a ':' or a NUL was reported as
    // climbing out of the folder, and a name part too long for the disk failed at its write as not damaged, though
    // every copy of the archive fails the same way.
    private static void CheckName(string name)
    {
        if (name.Contains(':'))
        {
            throw new InvalidDataException($"the entry \"{name}\" holds a ':', which a file name may not");
        }

        if (name.Contains('\0'))
        {
            throw new InvalidDataException($"the entry \"{name.Replace('\0', '?')}\" holds a NUL character, which a file name may not");
        }

        foreach (var part in name.Replace('\\', '/').Split('/'))
        {
            // The disk counts a name part in bytes here, in UTF-16 units on Windows.
            var length = OperatingSystem.IsWindows() ? part.Length : System.Text.Encoding.UTF8.GetByteCount(part);
            if (length > MaxNamePart)
            {
                throw new InvalidDataException($"the entry \"{name}\" has a name part of {length} {(OperatingSystem.IsWindows() ? "characters" : "bytes")}, more than the {MaxNamePart} a file name may have");
            }
        }
    }

    private const int MaxNamePart = 255;

    private static void CheckLimit(long declared, ZipCallback? callback)
    {
        var limit = callback?.maxSize ?? 0;
        if (limit > 0 && declared > limit)
        {
            throw new InvalidDataException($"the archive unpacks to more than the {limit} bytes it may take");
        }
    }

    // Two entries on one path, or a file where another entry needs a folder, would leave whichever came last:
    // an archive that can be read two ways is refused as damaged, never half unpacked into a disk error.
    private static void Claim(ZipEntry entry, string target, string root, HashSet<string> files, HashSet<string> folders)
    {
        if (files.Contains(target) && !entry.IsDirectory)
        {
            throw new InvalidDataException($"the archive holds \"{entry.Name}\" more than once");
        }

        if (entry.IsDirectory ? files.Contains(target) : folders.Contains(target))
        {
            throw new InvalidDataException($"the archive holds \"{entry.Name}\" both as a file and as a folder");
        }

        (entry.IsDirectory ? folders : files).Add(target);
        for (var folder = Path.GetDirectoryName(target); !string.IsNullOrEmpty(folder) && folders.Add(folder); folder = Path.GetDirectoryName(folder))
        {
            if (files.Contains(folder))
            {
                throw new InvalidDataException($"the archive holds \"{Path.GetRelativePath(root, folder)}\" both as a file and as a folder");
            }
        }
    }

    // A reader that walks the local headers (as a stream reader does) must find what the central directory names:
    // one flipped byte in a local name would otherwise unpack the entry under another name.
    private static void CheckLocalHeader(Stream archive, ZipEntry entry)
    {
        var head = new byte[LocalHeaderLength];
        archive.Position = entry.Offset;
        if (entry.Offset < 0 || archive.ReadAtLeast(head, head.Length, false) < head.Length
            || BinaryPrimitives.ReadUInt32LittleEndian(head) != LocalHeaderSignature)
        {
            throw new InvalidDataException($"the central directory puts \"{entry.Name}\" at byte {entry.Offset}, where no local header is");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6));
        var method = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
        var name = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(26))];
        if (archive.ReadAtLeast(name, name.Length, false) < name.Length)
        {
            throw new InvalidDataException($"the local header of \"{entry.Name}\" is cut short");
        }

        var localName = Names.ZipInputEncoding(flags).GetString(name);
        if (localName != entry.Name)
        {
            throw new InvalidDataException($"the local header of \"{entry.Name}\" names it \"{localName}\"");
        }

        if (method != (int)entry.CompressionMethod)
        {
            throw new InvalidDataException($"the local header of \"{entry.Name}\" gives another compression than the central directory");
        }

        if ((flags & DescriptorFlag) != 0)
        {
            return;
        }

        var crc = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(14));
        var compressed = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(18));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(22));
        if ((entry.HasCrc && crc != (uint)entry.Crc)
            || (compressed != Zip64Size && compressed != entry.CompressedSize)
            || (size != Zip64Size && size != entry.Size))
        {
            throw new InvalidDataException($"the local header of \"{entry.Name}\" gives other sizes or another CRC than the central directory");
        }
    }

    // Copies one entry; an entry that gives more than it declares fails before the excess is written. False when stopped.
    private static bool UnpackEntry(ZipFile zip, ZipEntry entry, Stream output, byte[] buffer, long totalsize, ZipCallback? callback)
    {
        var crc = new Crc32();
        long written = 0;
        using var data = zip.GetInputStream(entry);
        while (callback == null || callback.threadAlive)
        {
            int read;
            try
            {
                read = data.Read(buffer, 0, buffer.Length);
            }
            catch (SharpZipBaseException e)
            {
                throw new InvalidDataException($"the entry \"{entry.Name}\" breaks off after {written} bytes ({e.Message})");
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // Some damaged code tables send the inflater past the end of its own arrays: the entry's fault, not ours.
                throw new InvalidDataException($"the entry \"{entry.Name}\" breaks off after {written} bytes (its compressed data is damaged)", e);
            }

            if (read <= 0)
            {
                if (written != entry.Size)
                {
                    throw new InvalidDataException($"the entry \"{entry.Name}\" ends after {written} of its {entry.Size} bytes");
                }

                if (entry.HasCrc && (uint)crc.Value != (uint)entry.Crc)
                {
                    throw new InvalidDataException($"the entry \"{entry.Name}\" fails its CRC check");
                }

                return true;
            }

            if (written + read > entry.Size)
            {
                throw new InvalidDataException($"the entry \"{entry.Name}\" unpacks to more than its {entry.Size} bytes");
            }

            crc.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
            written += read;
            if (callback != null)
            {
                callback.hasSize += read;
                if (totalsize > 0)
                {
                    callback.progress = (float)callback.hasSize / totalsize;
                }
            }
        }

        return false;
    }
}
