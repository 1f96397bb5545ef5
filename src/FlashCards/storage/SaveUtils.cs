/*
 * Turns records into JSON and images into PNG, optionally enciphers them, and passes the result to
 * FileUtils; each read undoes its write's steps in reverse, so it needs the same password.
 */
using Engine;

namespace Norvane.SaveTools;

/// <summary>Typed reads and writes of records as JSON (plain or enciphered) and of images as enciphered PNG.</summary>
public static class SaveUtils
{
    public static void WriteSync<T>(T data, string path) where T : class =>
        FileUtils.WriteFile(StoredJson.Serialize(data), path);

    /// <summary>
    /// Callers derive the password from ids: CardSaver gives deck 7, card 5 the password "12".
    /// </summary>
    public static void SecureWriteSync<T>(T data, string path, string password) where T : class =>
        FileUtils.WriteFile(FileUtils.CipherString(StoredJson.Serialize(data), password), path);

    /// <summary>
    /// Let missing-file exceptions through: UserDataSaver catches them to supply a default or null.
    /// </summary>
    public static T ReadSync<T>(string path) => StoredJson.Deserialize<T>(FileUtils.ReadFileToString(path));

    public static T SecureReadSync<T>(string path, string password) =>
        StoredJson.Deserialize<T>(FileUtils.DecipherString(FileUtils.ReadFileToBytes(path), password));

    public static void TextureWriteSync(Texture image, string path, string password) =>
        FileUtils.WriteFile(FileUtils.CipherData(EncodePng(image), password), path);

    /// <summary>
    /// The image's name is not restored here; ImageSaver.Read sets it afterwards.
    /// </summary>
    public static Texture TextureReadSync(string path, string password) =>
        Texture.Decode(FileUtils.DecipherData(FileUtils.ReadFileToBytes(path), password));

    public static byte[] EncodePng(Texture image)
    {
        using var stream = new MemoryStream();
        // Four bytes per pixel: a 2×3 image needs 24.
        new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
