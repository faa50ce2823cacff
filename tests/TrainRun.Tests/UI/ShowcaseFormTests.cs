/*
 * Opens the showcase form in a French-language world and checks it in two ways: which components
 * it is built from, and how it reacts to frames, taps and a drag. Boot prepares the saved language
 * and the form table before the world starts, then opens the form and runs one frame. Both tests
 * then find elements by their object paths, so renaming an object in the form's template breaks
 * them.
 */
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.UI;

public sealed class ShowcaseFormTests
{
    private const int ShowcaseId = 100;

    private static HeadlessHost Boot()
    {
        var store = KeyValueStore.InMemory();
        // Stored before the world boots, so the French texts below come from the saved choice and
        // not from a switch at run time.
        store.SetString(LocalizationManager.LocalizatioCode, "fr");
        var resources = UIWorlds.Resources(UIWorlds.LocalizationComponentJson);
        // The table gets a single row under the id the tests open; its group 4 is what puts the
        // form under Popups.
        resources.Overlay.Add("Data/UIForm.json", $$"""
            {"dataArray":[{"id":{{ShowcaseId}},"FormName":"Showcase","GroupId":4,"IsLook":"0","AssetPath":"Form","BundleName":""}]}
            """);
        var host = UIWorlds.Boot(resources, store: store);
        _ = host.World.UI; // pointer delivery to the UI
        GameEntry.UI.OpenUIForm<ShowcaseForm>(ShowcaseId);
        host.RunFrames(1);
        return host;
    }

    private static List<T> All<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        // Inactive objects count too, so a hidden element cannot escape the component check.
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    [Fact]
    public void The_showcase_holds_every_kind_of_element_built_from_engine_ui_components_only()
    {
        using var host = Boot();
        var form = host.World.Find("Framework/UIRoot/Popups/Showcase")!;
        var tip = TipControl.Instance.TipDisplay!;

        // Image stands for the engine's UI assembly; Text, its subclasses and the tip's animation
        // are the exceptions let through.
        foreach (var component in All<Component>(form).Concat(All<Component>(tip)))
            Assert.True(component.GetType().Assembly == typeof(Image).Assembly || component is Text || component is TipWindowAnimation,
                $"{component} is not an engine UI component");

        var images = All<Image>(form);
        Assert.Contains(images, i => i.Type == ImageType.Sliced && i.Border == new Vector4(16) && i.Sprite == "Form/Sprites/panel");
        Assert.Contains(images, i => i.Type == ImageType.Filled);
        Assert.Contains(images, i => i.Type == ImageType.Simple && i.Sprite.Length > 0);
        Assert.True(All<Text>(form).Select(t => t.FontSize).Distinct().Count() >= 2);
        var buttons = All<Button>(form);
        // In hierarchy order: a normal, a pressed and a disabled button. Each state must also show
        // a tint of its own.
        Assert.Equal([(true, false), (true, true), (false, false)], buttons.Select(b => (b.Interactable, b.IsPressed)));
        Assert.Equal(3, buttons.Select(b => b.CurrentTint).Distinct().Count());
        var scroll = Assert.Single(All<ScrollRect>(form));
        Assert.Equal(12, scroll.Content!.Transform.ChildCount);
        // Content taller than its viewport is what gives the list room to scroll.
        Assert.True(scroll.Content.SizeDelta.Y > scroll.Viewport!.GetCanvasRect(host.ScreenSize).Size.Y);
        Assert.NotNull(scroll.Viewport.GetComponent<Mask>());

        Assert.Equal("Vitrine de l'interface", form.Transform.Find("Title")!.GameObject.GetComponent<GFText>()!.Content);
        Assert.True(tip.ActiveSelf);
        Assert.Equal("Vidéo en chargement...", TipControl.Instance.Content!.Content); // the tip in the chosen language
    }

    [Fact]
    public void The_bar_moves_while_open_buttons_answer_taps_and_the_list_scrolls()
    {
        using var host = Boot();
        var form = host.World.Find("Framework/UIRoot/Popups/Showcase")!;
        var showcase = (ShowcaseForm)GameEntry.UI.UIManager.GetUIFormById<ShowcaseForm>(ShowcaseId)!;
        var fill = form.Transform.Find("Panel/Bar/Fill")!.GameObject.GetComponent<Image>()!;
        float before = fill.FillAmount;
        host.RunFrames(30);
        Assert.NotEqual(before, fill.FillAmount);

        // The disabled button is tapped first, so the count of 1 afterwards can come only from the
        // normal one.
        host.Tap(UIWorlds.ScreenCentre(host, form.Transform.Find("ButtonDisabled")!.GameObject));
        Assert.Equal(0, showcase.Clicks);
        host.Tap(UIWorlds.ScreenCentre(host, form.Transform.Find("ButtonNormal")!.GameObject));
        Assert.Equal(1, showcase.Clicks);
        Assert.True(SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button));
        Assert.Equal("Pas assez d'étoiles", TipControl.Instance.Content!.Content);

        var scroll = form.GetComponentInChildren<ScrollRect>()!;
        float top = scroll.Content!.AnchoredPosition.Y;
        var centre = UIWorlds.ScreenCentre(host, scroll.GameObject);
        // Moving the pointer by -150 in Y must raise the content's offset. The check asks for more
        // than 100, as screen and canvas units need not match.
        host.Drag(centre, centre - new Vector2(0, 150));
        Assert.True(scroll.Content.AnchoredPosition.Y > top + 100);
    }
}
