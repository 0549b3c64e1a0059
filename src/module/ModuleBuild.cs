using Cancha.Module.Scenes;
using Cancha.Module.Settings;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module;

/// <summary>The module's build: its scenes by build index, and how a host starts it.</summary>
public static class ModuleBuild
{
    public const int StartupScene = 0;
    public const int MainScene = 1;

    /// <summary>Registers the scenes and the settings with a runtime.</summary>
    public static void Register(Runtime runtime, ModuleSettings settings)
    {
        runtime.Services.Set(settings);
        // every sound follows the player's volumes, read as it starts
        runtime.Services.Set(new SoundMixer { VolumeOf = group => settings.Player.Current.VolumeOf(group) });
        PlayerSettingsApplier.Apply(runtime, settings.Player.Current);
        Texts.Tr.Use(settings.Texts);
        // a runtime may be stepped from another thread than the one that built it (a test after an await)
        runtime.FrameStarting += () => Texts.Tr.Use(settings.Texts);
        runtime.RegisterScene(StartupScene, new SceneDefinition("Startup", StartupSceneBuilder.Build));
        runtime.RegisterScene(MainScene, new SceneDefinition("Main", MainSceneBuilder.Build, (progress, ct) => MainSceneBuilder.Prepare(settings, progress, ct)));
    }

    /// <summary>Registers the scenes and loads the start-up scene, which brings up the main one.</summary>
    public static void Start(Runtime runtime, ModuleSettings settings)
    {
        Register(runtime, settings);
        runtime.LoadSceneNow(StartupScene);
    }

    /// <summary>
    /// Starts reading the module's assets on a worker ahead of <see cref="Start"/>: a host calls it before it opens
    /// its window, so the main scene need not wait for the disk after the start-up scene shows.
    /// </summary>
    public static void Preload(ModuleSettings settings) => _ = MainSceneBuilder.AssetsOf(settings).StartLoading();

    public static ModuleSettings Settings(this Runtime runtime) => runtime.Services.Find<ModuleSettings>() ?? new ModuleSettings();
}
