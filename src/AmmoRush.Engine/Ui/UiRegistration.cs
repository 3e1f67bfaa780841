using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Ui;

/// <summary>The interface widgets: the types of this folder that scene and asset files may name.</summary>
public static class UiRegistration
{
    public static void Register(TypeRegistry r)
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
