using Microsoft.Extensions.Configuration;

namespace FlashCards;

/// <summary>The application's settings (appsettings.json, environment, command line). Each subsystem
/// reads its own section; tests install their own values.</summary>
public static class AppSettings
{
    private static IConfiguration _configuration = new ConfigurationBuilder().Build();

    public static IConfiguration Configuration
    {
        get => _configuration;
        set => _configuration = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A section bound to <typeparamref name="T"/>; members absent from the settings keep their defaults.</summary>
    public static T Section<T>(string name) where T : new()
    {
        var value = new T();
        _configuration.GetSection(name).Bind(value);
        return value;
    }

    public static string? Get(string key) => _configuration[key];

    /// <summary>Settings from a flat table ("Section:Key" = value), for tests and tools.</summary>
    public static IConfiguration FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
