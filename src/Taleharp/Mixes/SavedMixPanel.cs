using System.Numerics;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Mixes;

/// <summary>
/// The scene list and its name dialog. A click on a scene's name recalls it and closes the list;
/// "Save scene" asks for a name and saves what sounds now; each row renames or deletes its scene,
/// a delete asking once more on the same button. A refused change says why in the dialog or the list.
/// </summary>
public sealed class SavedMixPanel : Component
{
    public required MixRecall mixer;

    /// <summary>The list's own layer, shown while the list is open.</summary>
    public required UiNode panel;

    public required UiNode listContent;

    public required TextLabel listMessage;

    public required UiNode dialog;

    public required TextLabel dialogTitle;

    public required TextField nameField;

    public required TextLabel dialogMessage;

    public required SavedMixListLook look;

    private string? _renaming;
    private string? _deleteAsked;

    public void Open()
    {
        panel.SetActive(true);
        listMessage.Text = "";
        _deleteAsked = null;
        Refresh();
    }

    public void Close()
    {
        CloseDialog();
        panel.SetActive(false);
    }

    /// <summary>Opens the name dialog to save what sounds now.</summary>
    public void AskToSave()
    {
        if (mixer.Store.Scenes.Count >= SavedMixStore.MaxScenes)
        {
            listMessage.Text = $"{SavedMixStore.MaxScenes} scenes are the most; delete one or save over one with its name.";
        }

        OpenDialog("Name this scene", null, "");
    }

    public void AskToRename(string name) => OpenDialog("Rename scene", name, name);

    public void Recall(string name)
    {
        if (mixer.Store.Find(name) is not { } scene)
        {
            Refresh();
            return;
        }

        mixer.Recall(scene);
        Log.Write($"Scene recalled: {scene.Name}");
        Close();
    }

    public void Delete(string name)
    {
        if (_deleteAsked != name)
        {
            _deleteAsked = name;
            Refresh();
            return;
        }

        _deleteAsked = null;
        if (mixer.Store.Delete(name) == SavedMixStoreResult.Done)
        {
            Log.Write($"Scene deleted: {name}");
        }

        Refresh();
    }

    /// <summary>Saves or renames under the name typed in the dialog; a refusal keeps the dialog open and says why.</summary>
    public void ConfirmDialog()
    {
        var name = nameField.Text;
        SavedMixStoreResult result;
        if (_renaming is { } old)
        {
            result = mixer.Store.Rename(old, name);
        }
        else
        {
            var replaces = mixer.Store.Find(name) is not null;
            result = mixer.Store.Save(mixer.Capture(name));
            if (result == SavedMixStoreResult.Done)
            {
                Log.Write(replaces ? $"Scene saved over: {name.Trim()}" : $"Scene saved: {name.Trim()}");
            }
        }

        dialogMessage.Text = result switch
        {
            SavedMixStoreResult.Done => "",
            SavedMixStoreResult.NameEmpty => "Type a name for the scene.",
            SavedMixStoreResult.NameTaken => "Another scene has that name.",
            SavedMixStoreResult.Full => $"{SavedMixStore.MaxScenes} scenes are the most; delete one first.",
            _ => "That scene is gone.",
        };
        if (result != SavedMixStoreResult.Done)
        {
            return;
        }

        CloseDialog();
        listMessage.Text = "";
        Refresh();
    }

    public void CloseDialog()
    {
        if (nameField.HasFocus)
        {
            Scene.Keyboard.Blur();
        }

        dialog.SetActive(false);
        _renaming = null;
    }

    protected override void OnCreate() => nameField.Submitted += Submit;

    protected override void OnDestroy() => nameField.Submitted -= Submit;

    private void Submit(string text) => ConfirmDialog();

    private void OpenDialog(string title, string? renaming, string text)
    {
        _renaming = renaming;
        dialogTitle.Text = title;
        dialogMessage.Text = "";
        nameField.Text = text;
        dialog.SetActive(true);
        nameField.Focus();
    }

    /// <summary>What a scene holds, in a line: its atmosphere, its music and how many one-shots it arms.</summary>
    public static string Summary(SavedMix scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var parts = new List<string>();
        if (scene.Atmosphere is { } atmosphere)
        {
            parts.Add(atmosphere.SoundName);
        }

        if (scene.Music is { } music)
        {
            parts.Add("♪ " + music.SoundName);
        }

        var oneShots = scene.OneShots?.Count ?? 0;
        if (oneShots > 0)
        {
            parts.Add(oneShots == 1 ? "1 one-shot" : $"{oneShots} one-shots");
        }

        return parts.Count == 0 ? "Silence" : string.Join(" · ", parts);
    }

    private void Refresh()
    {
        Widgets.Transforms.DestroyChildren(listContent, false);
        var scenes = mixer.Store.Scenes;
        if (scenes.Count == 0)
        {
            var empty = Node(listContent, "NoScenes").Top(0f, look.RowHeight);
            empty.AddComponent(new TextLabel { Text = "No scenes yet. Start the sounds you want, then save them as a scene.", FontSize = look.SmallSize, TextColour = look.TextDim, Wrap = true });
            return;
        }

        foreach (var scene in scenes)
        {
            var name = scene.Name;
            var row = Box(listContent, "Scene", look.Row, 8f).Top(0f, look.RowHeight);
            row.Tag = "SceneRow";
            var recall = TextButton(row, "Recall", name, look.Row, look.Text, look.TextSize);
            recall.Node.Band(0f, 1f, 0f, 0f, 0f, 200f);
            recall.Node.GetComponentInChildren<TextLabel>()!.Alignment = TextAlignment.Left;
            recall.Node.FindDescendant("Label")!.Stretch(12f, 0f, 0f, look.RowHeight * 0.5f);

            // Beneath the name, what the scene brings back, so a game master can tell two apart.
            var holds = Label(recall.Node, "Holds", Summary(scene), look.SmallSize, look.TextDim);
            holds.Node.Stretch(12f, look.RowHeight * 0.5f, 0f, 2f);
            recall.AddListener(() => Recall(name));

            var rename = TextButton(row, "Rename", "Rename", look.Control, look.Text, look.SmallSize);
            rename.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(92f, look.RowHeight - 10f));
            rename.AddListener(() => AskToRename(name));

            var asked = _deleteAsked == name;
            var delete = TextButton(row, "Delete", asked ? "Delete?" : "Delete", asked ? look.Danger : look.Control, asked ? look.TextOnColour : look.Danger, look.SmallSize);
            delete.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(92f, look.RowHeight - 10f));
            delete.AddListener(() => Delete(name));
        }
    }
}
