using System.Reflection;
using App.Core.Controller;
using App.Game.Dispatcher;
using App.Game.Presenter;
using App.Game.Service;
using App.Game.View;
using Microsoft.Extensions.DependencyInjection;
using MorvaLib.View;
using Ricochet.Engine.Core;

namespace App.Game.TimeScope;

/// <summary>
/// The composition root of the in-game scene. When the scene starts it builds the scene's object graph in a container
/// with one scope, hands the dispatchers their factories and starts the <see cref="GamePresenter"/> entry point; when the
/// scene ends the scope is disposed, which disposes the entry point.
/// </summary>
public sealed class InGameScope : Component
{
    private const string LogPrefix = "[InGameScope] ";

    // The scene components, set by the scene; each is registered as it is, under its own type.
    internal UserInput? _userInput;
    internal PlayerDispatcher? _playerDispatcher;
    internal StageDispatcher? _stageDispatcher;
    internal EnemyDispatcher? _enemyDispatcher;
    internal BulletDispatcher? _bulletDispatcher;
    internal RescuerDispatcher? _rescuerDispatcher;
    internal ClearParticlePresenter? _clearParticlePresenter;
    internal GameCameraView? _gameCameraView;
    internal TutorialFingerView? _tutorialFingerView;
    internal UIOutGameView? _uiOutGameView;
    internal DebugFingerView? _debugFingerView;

    /// <summary>Replaces the path service registration (tools and tests); the default is <see cref="CalcPredictedPathService"/>.</summary>
    internal Func<IServiceProvider, ICalcPredictedPathService>? _pathServiceFactory;

    /// <summary>Replaces the stage-record source (a stage played on its own); the default is <see cref="StageCreator"/>.</summary>
    internal Func<IServiceProvider, IStageCreator>? _stageCreatorFactory;

    /// <summary>The fields above that hold scene components, in declaration order: the one list of the scene's collaborators.</summary>
    private static readonly FieldInfo[] SceneComponentFields = typeof(InGameScope)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
        .Where(f => typeof(Component).IsAssignableFrom(f.FieldType))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    private ServiceProvider? _container;
    private IServiceScope? _scope;

    /// <summary>The scope's services while the scene runs; null before start, after the end, or when the graph could not be built.</summary>
    public IServiceProvider? Services => _scope?.ServiceProvider;

    protected override void Start()
    {
        if (!HasEveryReference(out var missing))
        {
            Engine.Log.Error(LogPrefix + "the scene does not set " + missing + "; the stage cannot start");
            return;
        }
        var services = new ServiceCollection();
        Configure(services);
        _container = services.BuildServiceProvider(new ServiceProviderOptions { ValidateScopes = true, ValidateOnBuild = true });
        _scope = _container.CreateScope();
        var sp = _scope.ServiceProvider;

        _playerDispatcher!.Construct(sp.GetRequiredService<Func<IStageTargetPresenter>>());
        _enemyDispatcher!.Construct(sp.GetRequiredService<Func<IStageTargetPresenter>>());
        _bulletDispatcher!.Construct(sp.GetRequiredService<Func<IBulletView, BulletPresenter>>());
        _stageDispatcher!.Construct(sp.GetRequiredService<Func<IStageView, StagePresenter>>());

        sp.GetRequiredService<GamePresenter>().Start();
    }

    protected override void OnDestroy()
    {
        var scope = _scope;
        var container = _container;
        _scope = null;
        _container = null;
        try
        {
            scope?.Dispose();
        }
        catch (Exception e)
        {
            Engine.Log.Error(LogPrefix + "disposing the scope failed: " + e.Message);
        }
        try
        {
            container?.Dispose();
        }
        catch (Exception e)
        {
            Engine.Log.Error(LogPrefix + "disposing the container failed: " + e.Message);
        }
    }

    private void Configure(IServiceCollection services)
    {
        if (_stageCreatorFactory != null)
        {
            services.AddScoped(_stageCreatorFactory);
        }
        else
        {
            services.AddScoped<StageCreator>();
            services.AddScoped<IStageCreator>(sp => sp.GetRequiredService<StageCreator>());
        }
        services.AddSingleton(Engine);
        foreach (var field in SceneComponentFields) services.AddSingleton(field.FieldType, field.GetValue(this)!);
        services.AddSingleton<IUserInput>(_userInput!);
        services.AddScoped<GamePresenter>();
        services.AddScoped<IInGameController>(sp => sp.GetRequiredService<GamePresenter>());
        services.AddTransient<StageTargetPresenter>();
        services.AddTransient<IStageTargetPresenter>(sp => sp.GetRequiredService<StageTargetPresenter>());
        services.AddTransient<IStageTargetView>(sp => sp.GetRequiredService<StageTargetPresenter>());
        services.AddScoped<Func<IStageTargetPresenter>>(sp => () => sp.GetRequiredService<IStageTargetPresenter>());
        services.AddSingleton<Func<IBulletView, BulletPresenter>>(static view => new BulletPresenter(view));
        if (_pathServiceFactory != null) services.AddScoped(_pathServiceFactory);
        else services.AddScoped<ICalcPredictedPathService, CalcPredictedPathService>();
        services.AddSingleton<Func<IStageView, StagePresenter>>(static view => new StagePresenter(view));
    }

    private bool HasEveryReference(out string missing)
    {
        var names = SceneComponentFields.Where(f => f.GetValue(this) == null).Select(f => f.Name).ToList();
        missing = string.Join(", ", names);
        return names.Count == 0;
    }
}
