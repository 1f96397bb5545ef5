namespace Data;

/// <summary>How the installer obtains a card's images: on success the image is saved for the current user,
/// on failure <c>onFailure</c> is called.</summary>
public interface IImageDownloader
{
    System.Collections.IEnumerator DownloadImage(uint deckId, uint cardId, string imageId, Action? onFailure = null);
}
