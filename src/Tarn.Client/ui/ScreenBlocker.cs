/*
 * Spawns and destroys two independent overlays on the main canvas: a waiting block and a scene
 * change panel. BlockScreen and CloseBlock share currentBlock and blocking. ScenePanelOpen and
 * ScenePanelClose both replace the current panel; an opening panel is destroyed when a static
 * event reports it open, while a closing panel is left in place until the next replacement.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Covers the screen with a waiting text while a request is under way, and plays the scene
/// change panel.
/// </summary>
public sealed class ScreenBlocker : Behaviour
{
    public Template? screenBlockTemplate;
    public Template? sceneChangePanelTemplate;
    public ScreenBlock? currentBlock;
    public SceneChangeController? currentScenePanel;
    public bool blocking;

    /// <summary>Shows the block with the key's text, unless one is already shown.</summary>
    public void BlockScreen(LanguageKeys key)
    {
        // The flag alone is not enough: a block destroyed elsewhere counts as gone, so a new one
        // is spawned.
        if (blocking && currentBlock != null && currentBlock.IsAlive) return;
        if (screenBlockTemplate == null) { LogManager.LogWarning(LogManager.Prefix(nameof(ScreenBlocker)), "No block template"); return; }
        var node = UIHelper.SpawnOnMainCanvas(screenBlockTemplate);
        if (node == null) return;
        currentBlock = node.GetComponentInChildren<ScreenBlock>(includeInactive: true);
        blocking = true;
        if (currentBlock?.text != null) LocalizationManager.SetText(currentBlock.text, key);
    }

    /// <summary>Removes the block if any.</summary>
    public void CloseBlock()
    {
        if (currentBlock != null && currentBlock.IsAlive) RootOf(currentBlock.Node).Destroy();
        currentBlock = null;
        blocking = false;
    }

    public void ScenePanelClose() => ReplaceScenePanel(opening: false);

    public void ScenePanelOpen() => ReplaceScenePanel(opening: true);

    private void ReplaceScenePanel(bool opening)
    {
        RemoveScenePanel();
        if (sceneChangePanelTemplate == null) return;
        var node = UIHelper.SpawnOnMainCanvas(sceneChangePanelTemplate);
        if (node == null) return;
        var panel = currentScenePanel = node.GetComponentInChildren<SceneChangeController>(includeInactive: true);
        if (panel == null) { node.Destroy(); return; }
        if (opening)
        {
            // Uses the captured panel, so a newer one in currentScenePanel is not cleared by
            // mistake.
            void Opened()
            {
                SceneChangeController.OnScenePanelOpened -= Opened;
                _opened = null;
                if (panel.IsAlive) RootOf(panel.Node).Destroy();
                if (ReferenceEquals(currentScenePanel, panel)) currentScenePanel = null;
            }
            _opened = Opened;
            // Subscribed before the animation starts, so an end reported at once is still caught.
            SceneChangeController.OnScenePanelOpened += Opened;
            panel.AnimatePanelOpen();
        }
        else panel.AnimatePanelClose();
    }

    private Action? _opened;

    private void RemoveScenePanel()
    {
        // The event is static and outlives the panel, so a handler left on it would run at a later
        // panel's opening.
        if (_opened != null) SceneChangeController.OnScenePanelOpened -= _opened;
        _opened = null;
        if (currentScenePanel != null && currentScenePanel.IsAlive) RootOf(currentScenePanel.Node).Destroy();
        currentScenePanel = null;
    }

    /// <summary>The created template's root: the node right under the canvas.</summary>
    internal static Node RootOf(Node node)
    {
        // Climbs until the parent holds a Canvas: from a text in canvas > root > cover > text it
        // returns root. A node without a parent returns itself.
        var n = node;
        while (n.Parent != null && n.Parent.GetComponent<Canvas>() == null) n = n.Parent;
        return n;
    }
}
