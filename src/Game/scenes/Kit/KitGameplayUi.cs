using Kiln;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Content.Kit;

/// <summary>
/// The kit's part of the gameplay scene: the object tagged "GameController" with <see cref="Tessel_GameController"/>,
/// the on-screen interact button and the pause, settings and level-brief screens. The gameplay scene's
/// builder calls <see cref="Build"/> once.
/// </summary>
public static class KitGameplayUi
{
    public static Tessel_GameController Build(Scene scene)
    {
        var root = new SceneObject("Tessel_GameController") { Tag = "GameController" };
        var controller = root.AddComponent<Tessel_GameController>();
        var interact = new SceneObject("InteractButton", root);
        interact.SetActive(false);
        controller.interactButton = interact;
        return controller;
    }
}
