/*
 * Adds the canvas, layout, text, image and input types of the interface to the registry, where
 * files find them by name.
 */
using AmmoRush.Engine.Ui;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterUi(TypeRegistry r)
    {
        r.Register<Canvas>();
        r.Register<UiRect>();
        r.Register<TextLabel>();
        r.Register<UiText>();
        r.Register<Image>();
        r.Register<Button>();
        r.Register<InputField>();
        r.Register<DragArea>();
    }
}
