using System.Formats.Nrbf;
using System.Text;
using Engine;

namespace Norvane.Xapi;

/// <summary>Files holding one string in a binary serialization stream (header, one string object, message end).</summary>
public static class NrbfStringFile
{
    private const byte SerializedStreamHeader = 0;
    private const byte BinaryObjectString = 6;
    private const byte MessageEnd = 11;

    public static byte[] Encode(string text)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(SerializedStreamHeader);
            writer.Write(1);   // root object id
            writer.Write(-1);  // header id
            writer.Write(1);   // major version
            writer.Write(0);   // minor version
            writer.Write(BinaryObjectString);
            writer.Write(1);   // object id
            writer.Write(text); // length-prefixed UTF-8, 7-bit encoded length
            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>The string of the stream; throws when the stream is not a single string record.</summary>
    public static string Decode(Stream stream)
    {
        var record = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (record is PrimitiveTypeRecord<string> text) return text.Value;
        throw new InvalidDataException("The stream does not hold a single string but " + record.RecordType);
    }

    public static void Write(string path, string text) => AtomicFile.WriteAllBytes(path, Encode(text));

    public static string Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Decode(stream);
    }
}
