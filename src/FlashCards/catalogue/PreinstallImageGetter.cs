/*
 * Serves card images from a dictionary held in memory and saves each one for the current user,
 * reporting an absent picture and a failed write alike through onFailure.
 */
using System.Collections;
using Engine;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace Data;

/// <summary>Card images of the packaged decks, taken from the packaged pictures instead of the portal.</summary>
public sealed class PreinstallImageGetter : IImageDownloader
{
    private readonly IReadOnlyDictionary<string, Texture> _preinstalledImages;

    public PreinstallImageGetter(IReadOnlyDictionary<string, Texture> preinstalledImages) => _preinstalledImages = preinstalledImages;

    public IEnumerator DownloadImage(uint deckId, uint cardId, string imageId, Action? onFailure = null)
    {
        yield return null;
        if (!_preinstalledImages.TryGetValue(imageId, out var picture))
        {
            onFailure?.Invoke();
            yield break;
        }
        try
        {
            // Write receives no separate image id, so the picture's name carries it. This renames
            // the shared dictionary instance, not a copy.
            picture.Name = imageId;
            SaveManager.Image.Write(GameDataManager.CurrentUserId, deckId, cardId, picture);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            onFailure?.Invoke();
        }
    }
}
