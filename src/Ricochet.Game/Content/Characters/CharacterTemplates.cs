/*
 * Binds template names to the methods that build each character on a given root object, so
 * registration itself builds nothing. Shooters and enemies are bound one by one, while hostages
 * share one builder that receives an index.
 */
using App.Game.Const;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Characters;

/// <summary>Registers the character templates: the shooters, the enemies and the hostages, under <see cref="TemplateNames"/>.</summary>
public static class CharacterTemplates
{
    /// <summary>Registers every character template on <paramref name="engine"/>.</summary>
    public static void Register(EngineContext engine)
    {
        var resources = engine.Resources;
        // The enum's integer value picks the name, so the name tables must follow the order of
        // their enums.
        resources.RegisterTemplate(TemplateNames.Players[(int)kPlayerType.Basket], ShooterTemplates.Basket);
        resources.RegisterTemplate(TemplateNames.Players[(int)kPlayerType.Solider], ShooterTemplates.Solider);
        resources.RegisterTemplate(TemplateNames.Players[(int)kPlayerType.Hunter], ShooterTemplates.Hunter);
        resources.RegisterTemplate(TemplateNames.Players[(int)kPlayerType.Hitman], ShooterTemplates.Hitman);

        resources.RegisterTemplate(TemplateNames.Enemies[(int)kEnemyType.Soldier], EnemyTemplates.Soldier);
        resources.RegisterTemplate(TemplateNames.Enemies[(int)kEnemyType.Agent], EnemyTemplates.Agent);
        resources.RegisterTemplate(TemplateNames.Enemies[(int)kEnemyType.Bear], EnemyTemplates.Bear);
        resources.RegisterTemplate(TemplateNames.Enemies[(int)kEnemyType.Gorilla], EnemyTemplates.Gorilla);
        resources.RegisterTemplate(TemplateNames.Enemies[(int)kEnemyType.Lion], EnemyTemplates.Lion);

        for (var i = 0; i < TemplateNames.Rescuers.Length; i++)
        {
            // A for loop has a single i that its lambdas would share. Without this copy, a hostage
            // built after the loop would get Rescuers.Length as its index.
            var index = i;
            resources.RegisterTemplate(TemplateNames.Rescuers[i], root => HostageTemplates.Build(root, index));
        }
    }
}
