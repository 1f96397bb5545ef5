using Norvane.Portal;

namespace Norvane.Xapi;

/// <summary>Keeps the consent answers in the portal's enciphered account files.</summary>
public sealed class ConsentAccountStore : IAccountFileStore
{
    public bool TryLoadFile<T>(string fileName, out T data)
    {
        var found = AccountModel.TryLoadFile<T>(fileName, out var value);
        data = value!;
        return found && value is not null;
    }

    public void SaveFile<T>(string fileName, T data) => AccountModel.SaveFile(fileName, data);
}
