namespace Angler.Kit.UI;

/// <summary>The kit's screen templates, registered when the screen manager starts.</summary>
public static class KitTemplates
{
    public static void RegisterAll()
    {
        Templates.Register<Toast>(Toast.TemplateName);
        Templates.Register<ModalDialog>(ModalDialog.TemplateName);
        Templates.Register<NewbieGuide>(NewbieGuide.TemplateName);
        Templates.Register<SceneTransition>(SceneTransition.TemplateName);
    }
}
