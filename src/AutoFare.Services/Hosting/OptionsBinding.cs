using Microsoft.Extensions.Configuration;

namespace AutoFare.Services.Hosting;

internal static class OptionsBinding
{
    /// <summary>Binds the "Services" section of a whole configuration.</summary>
    public static ServicesOptions Bind(IConfiguration configuration) =>
        ServicesOptions.FromConfiguration(configuration.GetSection(ServicesOptions.SectionName));

    /// <summary>
    /// The binder appends configured list items to the defaults, so a configured list replaces
    /// the default one instead.
    /// </summary>
    public static ServicesOptions BindSection(IConfiguration section)
    {
        var options = new ServicesOptions();
        section.Bind(options);
        var fresh = new ServicesOptions();
        options.WalletRedirectUris = Replace(section, nameof(options.WalletRedirectUris), fresh.WalletRedirectUris);
        options.GameSettings = Replace(section, nameof(options.GameSettings), fresh.GameSettings);
        options.GamesList = Replace(section, nameof(options.GamesList), fresh.GamesList);
        return options;
    }

    private static List<T> Replace<T>(IConfiguration section, string key, List<T> defaults)
    {
        var sub = section.GetSection(key);
        return sub.Exists() ? sub.Get<List<T>>() ?? [] : defaults;
    }
}
