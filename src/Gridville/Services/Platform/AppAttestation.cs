using System.Security.Cryptography;
using System.Text;
using Gridville.Engine;

namespace Gridville.Services.Platform;

/// <summary>Proves to the services that requests come from this app.</summary>
public interface IAppAttestationProvider
{
    string Name { get; }
    string GetToken();
}

/// <summary>The platform's provider: a token bound to the product and version of this build.</summary>
public sealed class PlatformAttestationProvider : IAppAttestationProvider
{
    public string Name => "Platform";

    public string GetToken()
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Application.companyName + "/" + Application.productName + "/" + Application.version));
        return Convert.ToHexString(digest);
    }
}

/// <summary>The debug provider: a random token per launch, accepted only by a debug service project.</summary>
public sealed class DebugAttestationProvider : IAppAttestationProvider
{
    readonly string _token = "debug-" + Guid.NewGuid().ToString("N");
    public string Name => "Debug";
    public string GetToken() => _token;
}

public static class AppAttestation
{
    static volatile IAppAttestationProvider? _provider;

    /// <summary>The installed provider; none until start-up installs one.</summary>
    public static IAppAttestationProvider? Provider => _provider;

    public static void InstallProvider(IAppAttestationProvider provider) =>
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));

    public static void Reset() => _provider = null;
}
