using System.Reflection;
using Client.Extensions;
using Client.Shell;
using Engine;
using Engine.Assets;
using Framework;
using Platform.HotUpdate;
using Platform.Security;

namespace Client.Launch;

/// <summary>
/// Turns module assets into running game logic: registers supplementary metadata images with the hot-update runtime
/// (<see cref="LoadMetadata"/>), loads game-logic modules (<see cref="LoadHotUpdate"/>) and remembers the entry module,
/// finds types across the loaded modules, creates the scene object "HotUpdate" that carries the game logic's
/// component (<see cref="InitHotUpdateComponents"/>) and calls the game logic's entry point (<see cref="Enter"/>).
/// Reached as <see cref="GF.HotUpdate"/>; its object must have a parent, under whose parent "HotUpdate" is placed.
/// </summary>
/// <remarks>
/// <para>Downloaded code is checked before it runs. Every module image must be listed, with its SHA-256 digest, in
/// the module manifest <see cref="ManifestAssetName"/>, whose detached ECDSA P-256 signature
/// <see cref="SignatureAssetName"/> must verify with the one trusted public key: the file
/// <see cref="ModuleManifest.PublicKeyFileName"/> in the resource component's read-only folder, the folder shipped
/// with the application. A key in the read-write folder is never trusted, nor one anywhere under the update prefix
/// (a read-only folder inside the read-write folder is refused), and no key is built in. A module that is not listed,
/// whose digest differs, or that arrives while no manifest verified, is refused before it is registered or loaded,
/// with the usual failure line "Failed to load " + asset name + " with error: " + the reason. The two module lists
/// must be listed in the manifest with the digest of their exact bytes (<see cref="CheckModuleList"/>), so a list
/// reordered or shortened is refused, and a manifest signed for an older internal resource version than the one in
/// use (the one the version check accepted, or the current version list's) is refused whole: an older release,
/// validly signed, is not run again.</para>
/// <para>Module names come from the module lists; a name that is missing (null) or that could leave its folder (a
/// separator, a colon, a control character, "." or "..") is refused the same way before anything is requested.</para>
/// <para>Both load operations complete their task once the module has been handled, whether that succeeded or not:
/// every failure is logged and swallowed. Main loop only.</para>
/// </remarks>
public sealed class HotUpdateComponent : FrameworkComponent
{
    /// <summary>Asset name of the signed module manifest, in resource group "Base" beside the module folders.</summary>
    public const string ManifestAssetName = ModuleLayout.ManifestAssetName;

    /// <summary>Asset name of the manifest's detached signature.</summary>
    public const string SignatureAssetName = ModuleLayout.SignatureAssetName;

    /// <summary>Name of the scene object that carries the game logic's component.</summary>
    public const string LogicObjectName = "HotUpdate";

    private static readonly object?[] s_EntryArguments = [true];

    private HotUpdateModule? m_EntryAssembly;
    private readonly List<HotUpdateModule> m_HotUpdateAssemblies = [];
    private readonly Dictionary<string, Type> m_CachedTypes = new(StringComparer.Ordinal);

#pragma warning disable CS0649 // Scene setting: assigned by scene files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private HomologousImageMode homologousImageMode = HomologousImageMode.SuperSet;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private Task<ModuleTrust>? m_Trust;
    private bool m_EntryCalled;

    /// <summary>Raised once, just before the first call of the game logic's entry point (the launcher times its start-up by it).</summary>
    public event Action? FirstEntryCall;

    /// <summary>The metadata matching mode passed unchanged to every metadata registration (scene setting, <see cref="HomologousImageMode.SuperSet"/> by default).</summary>
    public HomologousImageMode HomologousImageMode
    {
        get => homologousImageMode;
        set => homologousImageMode = value;
    }

    /// <summary>The runtime modules are registered with and loaded into; the process's shared one unless a test sets its own.</summary>
    public HotUpdateRuntime Runtime { get; set; } = HotUpdateRuntime.Shared;

    /// <summary>The entry module: the last loaded game-logic module whose full name begins with "Game.HotUpdate" (any case), or null.</summary>
    public HotUpdateModule? EntryAssembly => m_EntryAssembly;

    /// <summary>Every game-logic module loaded so far, in load order.</summary>
    public IReadOnlyList<HotUpdateModule> HotUpdateAssemblies => m_HotUpdateAssemblies;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        // The module checks and the launch's first reads and events run a few frames from now; their first-use cost is
        // paid meanwhile on a pool thread.
        if (!Application.InEditor)
        {
            ModuleLoadWarmUp.Start();
            LaunchWarmUp.Start();
        }
        if (EngineHost.Current is { } host)
        {
            LaunchPace.Start(host, this);
        }
    }

    /// <summary>
    /// Registers the metadata image "Assets/GameMain/Dlls/Metadata/" + <paramref name="dllName"/> + ".bytes" with the
    /// runtime in <see cref="HomologousImageMode"/>, once its signature checks. The asset request is issued before
    /// this returns; the task never fails.
    /// </summary>
    public async Task LoadMetadata(string dllName)
    {
        string assetName = Constant.HotUpdate.MetadataPath + "/" + dllName + ".bytes";
        try
        {
            CheckModuleName(dllName);
            Task<TextAsset> load = GF.Resource.LoadAssetAsync<TextAsset>(assetName);
            Task<ModuleTrust> trust = GetTrust();
            TextAsset asset = await load;
            if (!EngineObject.IsAlive(asset))
            {
                Log.Error("Failed to load " + assetName);
                return;
            }
            (await trust).Check(assetName, asset.Bytes);
            MetadataRegistrationResult result = Runtime.RegisterSupplementaryMetadata(asset.Bytes, homologousImageMode);
            if (result != MetadataRegistrationResult.OK)
            {
                Log.Error("Failed to load {0} with error: {1}", assetName, result.ToString());
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load " + assetName + " with error: " + e.Message);
        }
    }

    /// <summary>
    /// Loads the game-logic module "Assets/GameMain/Dlls/HotUpdate/" + <paramref name="dllName"/> + ".bytes", once its
    /// signature checks, and makes it the entry module when its full name begins with "Game.HotUpdate". The asset
    /// request is issued before this returns; the task never fails.
    /// </summary>
    public async Task LoadHotUpdate(string dllName)
    {
        string assetName = Constant.HotUpdate.Path + "/" + dllName + ".bytes";
        try
        {
            CheckModuleName(dllName);
            Task<TextAsset> load = GF.Resource.LoadAssetAsync<TextAsset>(assetName);
            Task<ModuleTrust> trust = GetTrust();
            TextAsset asset = await load;
            if (!EngineObject.IsAlive(asset))
            {
                Log.Error("Failed to load " + assetName);
                return;
            }
            (await trust).Check(assetName, asset.Bytes);
            HotUpdateModule module = Runtime.LoadModule(asset.Bytes);
            m_HotUpdateAssemblies.Add(module);
            // A plain prefix test: Game.HotUpdate.Battle and game.hotupdateX match too, and the last match wins.
            if (module.FullName.StartsWith(Constant.HotUpdate.EntryAssembly, StringComparison.OrdinalIgnoreCase))
            {
                m_EntryAssembly = module;
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load " + assetName + " with error: " + e.Message);
        }
    }

    /// <summary>
    /// Checks a module list's bytes against the signed module manifest before the list is read; the task completes
    /// once the manifest has been checked.
    /// </summary>
    /// <exception cref="FrameworkException">The list is not listed with these bytes' digest, or no manifest verified; the message says why.</exception>
    public async Task CheckModuleList(string listAssetName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(listAssetName);
        ArgumentNullException.ThrowIfNull(bytes);
        (await GetTrust()).CheckList(listAssetName, bytes);
    }

    /// <summary>
    /// Creates the scene object "HotUpdate" with the game logic's component "Game.HotUpdate.GFX" (found in the entry
    /// module, or through the framework's type lookup when there is none) and places it, keeping its world placement,
    /// under the parent of this component's parent object (the scene root when there is none).
    /// </summary>
    public void InitHotUpdateComponents()
    {
        Type? type = GetTypeInEntryAssembly(Constant.HotUpdate.LogicComponentType);
        if (type is null)
        {
            Log.Error("Failed to launch game: cannot find logic component type: {0}", Constant.HotUpdate.LogicComponentType);
            return;
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("Failed to launch game: logic component type {0} is not a concrete component type.", type.AssemblyQualifiedName);
            return;
        }
        var logic = new SceneObject(LogicObjectName, type);
        // A component object at the root has no grandparent: the new object then stays at the scene root.
        logic.Transform.SetParent(Transform.Parent?.Parent, true);
    }

    /// <summary>
    /// Calls the public static method "Start" of "Game.HotUpdate.Entry" with the argument true. An error the game logic
    /// raises comes out of this call as itself.
    /// </summary>
    public void Enter()
    {
        Type? type = GetTypeInEntryAssembly(Constant.HotUpdate.EntryType);
        if (type is null)
        {
            Log.Error("Failed to launch game: cannot find entry type: {0}", Constant.HotUpdate.EntryType);
            return;
        }
        MethodInfo? method = HotUpdateRuntime.FindPublicStaticMethod(type, Constant.HotUpdate.EntryPoint);
        if (method is null)
        {
            Log.Error("Failed to launch game: cannot find entry point: [{0}.{1}]", Constant.HotUpdate.EntryType, Constant.HotUpdate.EntryPoint);
            return;
        }
        if (!m_EntryCalled)
        {
            m_EntryCalled = true;
            FirstEntryCall?.Invoke();
        }
        HotUpdateRuntime.InvokeStatic(method, s_EntryArguments);
    }

    /// <summary>
    /// The type of that full name: in the entry module alone once there is one, else through the framework's type lookup.
    /// </summary>
    /// <exception cref="FrameworkException">No entry module, and the name is null or empty.</exception>
    public Type? GetTypeInEntryAssembly(string typeName)
    {
        if (m_EntryAssembly is null)
        {
            return Utility.Assembly.GetType(typeName);
        }
        return m_EntryAssembly.GetType(typeName);
    }

    /// <summary>
    /// The type of that full name: through the framework's type lookup first (on every call), then from the types
    /// found earlier in the loaded modules, then by searching the modules in load order (a type found is kept).
    /// </summary>
    /// <exception cref="FrameworkException">The name is null or empty.</exception>
    public Type? GetType(string typeName)
    {
        Type? type = Utility.Assembly.GetType(typeName);
        if (type is not null)
        {
            return type;
        }
        if (m_CachedTypes.TryGetValue(typeName, out type))
        {
            return type;
        }
        foreach (HotUpdateModule module in m_HotUpdateAssemblies)
        {
            type = Runtime.FindType(string.Format("{0}, {1}", typeName, module.FullName));
            if (type is not null)
            {
                m_CachedTypes.Add(typeName, type);
                return type;
            }
        }
        return null;
    }

    /// <summary>Why a module name may not be used, or null when it is a plain name that stays inside its folder.</summary>
    internal static string? GetModuleNameError(string? dllName)
    {
        if (dllName is null)
        {
            return "the module list holds no name (null) here";
        }
        if (dllName.Length == 0)
        {
            return "the module name is empty";
        }
        if (dllName is "." or "..")
        {
            return $"the module name '{dllName}' would leave its folder";
        }
        foreach (char c in dllName)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return $"the module name '{dllName}' holds a separator, a colon or a control character and could leave its folder";
            }
        }
        return null;
    }

    private static void CheckModuleName(string? dllName)
    {
        string? error = GetModuleNameError(dllName);
        if (error is not null)
        {
            throw new FrameworkException(error);
        }
    }

    // Started by the first module and shared by all: loads the trusted key and verifies the signed manifest once.
    private Task<ModuleTrust> GetTrust() => m_Trust ??= LoadTrust();

    private static async Task<ModuleTrust> LoadTrust()
    {
        ModuleTrust trust;
        try
        {
            trust = await VerifyManifest();
        }
        catch (Exception e)
        {
            trust = ModuleTrust.Refused("The module manifest could not be checked: " + e.Message);
        }
        if (trust.Error is not null)
        {
            Log.Error("No code module will be loaded: {0}", trust.Error);
        }
        return trust;
    }

    private static async Task<ModuleTrust> VerifyManifest()
    {
        ModuleManifestVerifier? verifier = ModuleTrustPolicy.CreateVerifier(GF.Resource.ReadOnlyPath, GF.Resource.ReadWritePath, out string? error);
        if (verifier is null)
        {
            return ModuleTrust.Refused(error!);
        }
        Task<TextAsset> manifestLoad = GF.Resource.LoadAssetAsync<TextAsset>(ManifestAssetName);
        Task<TextAsset> signatureLoad = GF.Resource.LoadAssetAsync<TextAsset>(SignatureAssetName);
        // Both requests are awaited before the trust is decided, so no answer is left unobserved.
        FrameworkException? failure = null;
        TextAsset? manifest = null;
        TextAsset? signature = null;
        try
        {
            manifest = await manifestLoad;
        }
        catch (FrameworkException e)
        {
            failure = e;
        }
        try
        {
            signature = await signatureLoad;
        }
        catch (FrameworkException e)
        {
            failure ??= e;
        }
        if (failure is not null || !EngineObject.IsAlive(manifest) || !EngineObject.IsAlive(signature))
        {
            verifier.Dispose();
            return ModuleTrust.Refused("The signed module manifest can not be loaded: " + (failure?.Message ?? "no asset was delivered."));
        }
        ModuleCheckResult result = verifier.Verify(manifest!.Bytes, signature!.Bytes, ResourceVersionInUse());
        if (!result.IsOk)
        {
            verifier.Dispose();
            return ModuleTrust.Refused(result.Error);
        }
        return ModuleTrust.Trusted(verifier);
    }

    // The version the launch accepted from the version file, or the current version list's, whichever is newer.
    private static int ResourceVersionInUse()
    {
        int accepted = GF.BuiltinData is { } builtinData && EngineObject.IsAlive(builtinData) ? builtinData.InternalResourceVersion : 0;
        return Math.Max(accepted, GF.Resource.InternalResourceVersion);
    }

    /// <summary>The outcome of checking the manifest: a verifier for the modules, or the reason none may load.</summary>
    private sealed class ModuleTrust
    {
        private readonly ModuleManifestVerifier? m_Verifier;

        private ModuleTrust(ModuleManifestVerifier? verifier, string? error)
        {
            m_Verifier = verifier;
            Error = error;
        }

        public string? Error { get; }

        public static ModuleTrust Trusted(ModuleManifestVerifier verifier) => new(verifier, null);

        public static ModuleTrust Refused(string error) => new(null, error);

        /// <exception cref="FrameworkException">The module may not be registered or loaded; the message says why.</exception>
        public void Check(string assetName, byte[] image) => Require(m_Verifier?.CheckModule(assetName, image));

        /// <exception cref="FrameworkException">The list may not be read; the message says why.</exception>
        public void CheckList(string assetName, byte[] bytes) => Require(m_Verifier?.CheckList(assetName, bytes));

        private void Require(ModuleCheckResult? result)
        {
            if (result is not { } checkedResult)
            {
                throw new FrameworkException(Error!);
            }
            if (!checkedResult.IsOk)
            {
                throw new FrameworkException(checkedResult.Error);
            }
        }
    }
}
