namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>The window drawn larger than the scene (--scale), as on a monitor of high density.</summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class ScaleEndToEndTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void At_one_and_a_half_the_controls_are_drawn_larger_and_still_answer_where_they_are_drawn()
    {
        UiTreeNode plainTab;
        using (var plain = AppSession.Start(_folder, "--size", "1280x800"))
        {
            plainTab = plain.WaitForText("Effects");
        }

        using var app = AppSession.Start(_folder, "--size", "1920x1200", "--scale", "1.5");
        var tab = app.WaitForText("Effects");

        // Laid out as the plain window, drawn half as large again.
        Assert.InRange(tab.W, (plainTab.W * 1.5) - 2, (plainTab.W * 1.5) + 2);
        Assert.InRange(tab.X, (plainTab.X * 1.5) - 2, (plainTab.X * 1.5) + 2);

        app.ClickText("Effects");
        app.WaitForText("Doors");
        app.ClickText("Doors");
        app.WaitForNode(n => n.Name == "Name" && n.Text == "Creaking Door", "the row \"Creaking Door\"");
    }
}
