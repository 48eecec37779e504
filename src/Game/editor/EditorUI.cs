/*
 * Connects the level editor's screen to the level: clicks become calls on the EditorMgr given to
 * Init, and the state shown is read from EditorSession.Current. Nothing is polled until Init has
 * run; after that OnUpdate refreshes the undo and redo buttons, the drag box, the fault tag and
 * the background proof each frame. Play, prove and save first go through CheckLevel, which shows
 * what is wrong and stops them. Steps that could lose work pass through Ask or AskIfUnsaved, which
 * hold the continuation in m_onConfirm until the question is answered. New and Open load into the
 * session's existing level object and then reset its history, saved revision and proof.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The editor's window: the palette, the level's name and moves, the file, play-test and proof buttons, the edit
/// buttons, the status line, the save checks (listed, and pinned on the object at fault), the files dialog and the
/// question asked before anything is replaced or deleted.
/// </summary>
public class EditorUI : UIWindow
{
    /// <summary>
    /// Resource that AddRow instantiates for palette rows and file rows alike; its object needs an
    /// EditorListEntry to be counted as a row.
    /// </summary>
    public const string EntryTemplate = "UI/Editor/ListEntry";
    /// <summary>
    /// Distance from one row to the next; lists are sized as rows times this plus 6, which leaves 3
    /// units above the first row and 3 below the last.
    /// </summary>
    const float EntryHeight = 38f;
    /// <summary>
    /// Height of the layout in its own units. Screen.Height divided by this gives pixels per unit,
    /// so a 1440 pixel high screen has a scale of 2.
    /// </summary>
    const float ReferenceHeight = 720f;

    /// <summary>
    /// Any of these references may be unset: uses test Exists() or go through ?., so a layout that
    /// lacks one loses that part of the window and the rest goes on working.
    /// </summary>
    [Serialized] internal InputField? m_nameField;
    [Serialized] internal Text? m_movesText;
    [Serialized] internal Button? m_playButton, m_proveButton;
    [Serialized] internal RectTransform? m_paletteContent;
    [Serialized] internal ScrollRect? m_paletteScroll;
    [Serialized] internal Text? m_statusText, m_selectionText;
    [Serialized] internal Button? m_undoButton, m_redoButton;
    [Serialized] internal SceneObject? m_proofPanel;
    [Serialized] internal Image? m_proofFill;
    [Serialized] internal Text? m_proofText;
    [Serialized] internal Button? m_showButton;
    [Serialized] internal SceneObject? m_problemsPanel;
    [Serialized] internal Text? m_problemsText;
    [Serialized] internal RectTransform? m_faultTag;
    [Serialized] internal Text? m_faultText;
    [Serialized] internal RectTransform? m_boxSelect;
    [Serialized] internal SceneObject? m_files;
    [Serialized] internal RectTransform? m_fileList;
    [Serialized] internal SceneObject? m_fileEmpty;
    [Serialized] internal InputField? m_fileName, m_importPath;
    [Serialized] internal Text? m_fileStatus;
    [Serialized] internal SceneObject? m_confirm;
    [Serialized] internal Text? m_confirmText;

    /// <summary>
    /// Null until Init; OnUpdate then returns at once and the edit buttons do nothing.
    /// </summary>
    EditorMgr? m_mgr;
    readonly List<EditorListEntry> m_paletteEntries = new();
    /// <summary>
    /// A pool of rows that grows to the longest list seen; RefreshFiles hides the surplus, so its
    /// count is not the number of files.
    /// </summary>
    readonly List<EditorListEntry> m_fileEntries = new();
    List<EditorProblem> m_problems = new();
    /// <summary>
    /// What a yes will run. There is one slot, so a new question replaces the action of an earlier
    /// one.
    /// </summary>
    Action? m_onConfirm;
    /// <summary>
    /// The row picked in the files dialog, or null. Rename and delete require it, open prefers it
    /// to the typed name, and import takes the typed name only without it.
    /// </summary>
    string? m_chosenFile;
    /// <summary>
    /// Revision of the level when m_problems was shown; LevelChanged clears the list once the level
    /// has moved past it.
    /// </summary>
    int m_shownRevision = -1;

    public EditorMgr? Mgr => m_mgr;
    public bool IsModal => (m_files.Exists() && m_files!.ActiveSelf) || (m_confirm.Exists() && m_confirm!.ActiveSelf);
    public bool FilesOpen => m_files.Exists() && m_files!.ActiveSelf;
    public bool ConfirmOpen => m_confirm.Exists() && m_confirm!.ActiveSelf;
    public string Status => m_statusText?.Value ?? "";
    public string FileStatus => m_fileStatus?.Value ?? "";
    public string ConfirmText => m_confirmText?.Value ?? "";
    public IReadOnlyList<EditorProblem> Problems => m_problems;
    public IReadOnlyList<EditorListEntry> PaletteEntries => m_paletteEntries;
    public IReadOnlyList<EditorListEntry> FileEntries => m_fileEntries;
    public string ProofText => m_proofText?.Value ?? "";
    public float ProofProgress => m_proofFill?.FillAmount ?? 0f;
    public bool ProofShown => m_proofPanel.Exists() && m_proofPanel!.ActiveSelf;
    public InputField? NameField => m_nameField;
    public InputField? FileNameField => m_fileName;
    public InputField? ImportField => m_importPath;

    /// <summary>
    /// Looked up at each use, not cached, because EditorSession.Replace can put another session in
    /// place.
    /// </summary>
    EditorSession Session => EditorSession.Current;

    /// <summary>
    /// Hides the dialogs and panels first, then fills the window from the session, which may be one
    /// returning from a play-test. ShowProof is called even though LevelChanged may have done so,
    /// because only this call hides the panel when there is no proof.
    /// </summary>
    public void Init(EditorMgr mgr)
    {
        m_mgr = mgr;
        BuildPalette();
        if (m_files.Exists()) m_files!.SetActive(false);
        if (m_confirm.Exists()) m_confirm!.SetActive(false);
        if (m_problemsPanel.Exists()) m_problemsPanel!.SetActive(false);
        if (m_faultTag.Exists()) m_faultTag!.SceneObject.SetActive(false);
        if (m_boxSelect.Exists()) m_boxSelect!.SceneObject.SetActive(false);
        LevelChanged();
        SelectionChanged();
        ShowProof(Session.Proof);
        Say(EditorTexts.Get("say.hint"));
    }

    void BuildPalette()
    {
        // The palette is built once; a second Init keeps the rows. PlacingChanged matches row i
        // with piece i, so the rows must stay in the order of EditorPalette.Pieces.
        if (!m_paletteContent.Exists() || m_paletteEntries.Count > 0) return;
        var pieces = EditorPalette.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            // A copy for the click handler: the loop variable is shared by all the closures, so
            // without it each row would place index pieces.Count.
            int index = i;
            var row = AddRow(m_paletteContent!, i, m_paletteEntries);
            row?.Init(pieces[i].Label, () => m_mgr?.BeginPlacing(index));
        }
        // Only the height follows the number of pieces: 10 pieces give 10 * 38 + 6 = 386.
        m_paletteContent!.SizeDelta = new Vector2(m_paletteContent.SizeDelta.X, pieces.Count * EntryHeight + 6f);
    }

    /// <summary>
    /// Places a new row below the earlier ones, growing downwards: index 2 lands at -3 - 2 * 38 =
    /// -79. Returns null when the template cannot be loaded or has no EditorListEntry, and adds
    /// nothing to the list then.
    /// </summary>
    static EditorListEntry? AddRow(RectTransform parent, int index, List<EditorListEntry> into)
    {
        var proto = Resources.Load(EntryTemplate);
        if (proto is null) return null;
        var o = EngineObject.Instantiate(proto, parent);
        var entry = o.GetComponent<EditorListEntry>();
        if (o.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0f, -3f - index * EntryHeight);
        if (entry is not null) into.Add(entry);
        return entry;
    }

    // ---- what the editor tells the window ---------------------------------------------------------------------

    public void Say(string message)
    {
        if (m_statusText.Exists()) m_statusText!.Value = message;
    }

    public void LevelChanged()
    {
        var level = Session.Level;
        // A focused field is left alone so that a change to the level does not overwrite what is
        // being typed.
        if (m_nameField.Exists() && !m_nameField!.IsFocused && m_nameField.Value != level.Name) m_nameField.SetTextWithoutNotify(level.Name);
        if (m_movesText.Exists()) m_movesText!.Value = level.TryMove.ToString(CultureInfo.InvariantCulture);
        // Problems shown for an older level are no longer the level's; a proof of an older level is stale.
        if (m_problems.Count > 0 && level.Revision != m_shownRevision) ShowProblems(new List<EditorProblem>());
        // Showing the same proof again is what turns it stale on screen after an edit. During a
        // search the panel belongs to the progress display, so it is not touched.
        if (Session.Proof is { } proof && !EditorProver.Running) ShowProof(proof);
    }

    public void SelectionChanged()
    {
        if (!m_selectionText.Exists()) return;
        var sel = Session.Selection;
        // With nothing selected the line gives the level's total number of objects instead.
        if (sel.Count == 0) { m_selectionText!.Value = EditorTexts.Format("sel.none", Session.Level.Items.Count); return; }
        if (sel.Count > 1) { m_selectionText!.Value = EditorTexts.Format("sel.many", sel.Count); return; }
        // The set holds exactly one id here, and a set has no index, hence the loop. The numbers
        // go out as x, z, then height, then yaw; the text's places must keep that order.
        foreach (var id in sel)
            if (Session.Level.Find(id) is { } it)
                m_selectionText!.Value = EditorTexts.Format("sel.one", it.Name, EditorPalette.Find(it.Template)?.Label ?? it.Template,
                    Fmt(it.Position.X), Fmt(it.Position.Z), Fmt(it.Position.Y), Fmt(it.Yaw));
    }

    /// <summary>
    /// At most two decimals and a point in any culture: 1.5 gives "1.5", 2 gives "2" and 0.126
    /// gives "0.13".
    /// </summary>
    static string Fmt(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void PlacingChanged()
    {
        var placing = m_mgr?.Placing;
        var pieces = EditorPalette.Pieces;
        // When nothing is being placed, placing is null and equals no template, so this same loop
        // also clears the mark from the last chosen row.
        for (int i = 0; i < m_paletteEntries.Count && i < pieces.Count; i++) m_paletteEntries[i].SetChosen(pieces[i].Template == placing);
        if (placing is not null && EditorPalette.Find(placing) is { } p) Say(EditorTexts.Format("say.placing", p.Label));
        else Say(EditorTexts.Get("say.hint"));
    }

    protected override void OnUpdate()
    {
        if (m_mgr is null) return;
        bool canUndo = Session.History.CanUndo, canRedo = Session.History.CanRedo;
        if (m_undoButton.Exists() && m_undoButton!.Interactable != canUndo) m_undoButton.Interactable = canUndo;
        if (m_redoButton.Exists() && m_redoButton!.Interactable != canRedo) m_redoButton.Interactable = canRedo;
        // Pointer and camera positions are in pixels while anchored positions are in layout units,
        // so the boxes below are divided by this.
        float scale = Screen.Height / ReferenceHeight;
        if (m_boxSelect.Exists())
        {
            bool box = m_mgr.BoxSelecting;
            if (m_boxSelect!.SceneObject.ActiveSelf != box) m_boxSelect.SceneObject.SetActive(box);
            if (box)
            {
                // Min and Abs make the box independent of the drag's direction. From (300, 200) to
                // (100, 500) at scale 2, the corner is (50, 100) and the size (100, 150).
                var a = m_mgr.BoxFrom;
                var b = Input.PointerPosition;
                m_boxSelect.AnchoredPosition = Vector2.Min(a, b) / scale;
                m_boxSelect.SizeDelta = Vector2.Abs(b - a) / scale;
            }
        }
        if (m_faultTag.Exists() && m_faultTag!.SceneObject.ActiveSelf && m_problems.Count > 0)
        {
            // Pinned above the object at fault, wherever the camera goes.
            var cam = m_mgr.m_camera;
            // If the object or the camera is gone, the tag stays at its last position.
            if (m_problems[0].ItemId is int id && Session.Level.Find(id) is { } it && cam.Exists())
            {
                var s = cam!.WorldToScreenPoint(it.Position + new Vector3(0f, 1f, 0f));
                // A point behind the camera still projects to some screen position, so the tag is
                // parked far outside the screen. Deactivating it would not do: this block runs
                // only while the tag is active, so nothing here would bring it back.
                m_faultTag.AnchoredPosition = s.Z > 0f ? new Vector2(s.X, s.Y + 12f) / scale : new Vector2(-1000f, -1000f);
            }
        }
        // TakeFinished hands a result out once, so it has to be stored in the session here. The
        // proof carries the revision the search started from: if the level was edited meanwhile,
        // ShowProof marks it stale at once.
        if (EditorProver.Running) ShowProgress(EditorProver.Progress);
        else if (EditorProver.TakeFinished() is { } finished)
        {
            Session.Proof = finished;
            ShowProof(finished);
            // The status line has room for the verdict; the launches are in the proof's panel.
            int cut = finished.Summary.IndexOf('\n');
            Say(cut < 0 ? finished.Summary : finished.Summary[..cut]);
        }
    }

    // ---- checks -------------------------------------------------------------------------------------------------

    /// <summary>Runs the save checks; on problems lists them, pins the first on its object and selects those at fault.</summary>
    public bool CheckLevel()
    {
        // The result is shown even when empty, which removes the list and tag of an earlier failed
        // check.
        var problems = EditorChecks.Run(Session.Level);
        ShowProblems(problems);
        if (problems.Count == 0) return true;
        Say(EditorTexts.Format("say.problems", problems.Count));
        bool first = true;
        foreach (var p in problems)
            if (p.ItemId is int id)
            {
                // The first object replaces the selection and the later ones are added to it.
                // Problems of the level as a whole have no id and leave the selection as it is.
                m_mgr?.Select(id, adds: !first);
                first = false;
            }
        return false;
    }

    void ShowProblems(List<EditorProblem> problems)
    {
        // The list and its revision are set together, since LevelChanged compares the two to
        // decide when the problems are out of date.
        m_problems = problems;
        m_shownRevision = Session.Level.Revision;
        bool any = problems.Count > 0;
        if (m_problemsPanel.Exists()) m_problemsPanel!.SetActive(any);
        if (m_problemsText.Exists())
        {
            var sb = new StringBuilder();
            // The panel lists six at most; with 9 problems the last line speaks of 3 more.
            for (int i = 0; i < problems.Count && i < 6; i++) sb.Append("\u2022 ").Append(problems[i].Message).Append('\n');
            if (problems.Count > 6) sb.Append(EditorTexts.Format("say.moreProblems", problems.Count - 6));
            m_problemsText!.Value = sb.ToString();
        }
        // The tag follows the first problem alone: if that one concerns the whole level there is
        // no tag, even when later ones name an object.
        bool pinned = any && problems[0].ItemId is not null;
        if (m_faultTag.Exists()) m_faultTag!.SceneObject.SetActive(pinned);
        if (pinned && m_faultText.Exists()) m_faultText!.Value = problems[0].Message;
    }

    // ---- buttons ------------------------------------------------------------------------------------------------

    public void OnEndEditName(string name)
    {
        // Trimmed before it is cut, so leading spaces do not use up the allowed length.
        var trimmed = name.Trim();
        if (trimmed.Length > EditorLevel.MaxNameLength) trimmed = trimmed[..EditorLevel.MaxNameLength];
        // SetProps takes name and moves together, so the current moves are passed along unchanged.
        m_mgr?.SetProps(trimmed, Session.Level.TryMove);
    }

    public void OnClickMovesUp() => m_mgr?.ChangeMoves(+1);
    public void OnClickMovesDown() => m_mgr?.ChangeMoves(-1);
    public void OnClickUndo() => m_mgr?.Undo();
    public void OnClickRedo() => m_mgr?.Redo();
    public void OnClickTurn() => m_mgr?.Turn(EditorMgr.TurnStep);
    public void OnClickDuplicate() => m_mgr?.Duplicate();
    public void OnClickDelete() => m_mgr?.DeleteSelection();
    public void OnClickRaise() => m_mgr?.Raise(EditorMgr.RaiseStep);
    public void OnClickLower() => m_mgr?.Raise(-EditorMgr.RaiseStep);

    public void OnClickNew() => AskIfUnsaved(() =>
    {
        // This session serves only as a source of the starting content. The current one is kept,
        // because its history was built around its own level object.
        var fresh = EditorSession.CreateNew();
        Session.Level.Load(fresh.Level.Name, fresh.Level.TryMove, fresh.Level.Items, null, null);
        Session.History.Clear();
        Session.FileName = null;
        // Read after Load, so that the new level counts as having no unsaved changes.
        Session.SavedRevision = Session.Level.Revision;
        Session.Proof = null;
        ShowProof(null);
        LevelChanged();
        Say(EditorTexts.Get("say.new"));
    });

    /// <summary>Saves under the level's name (asking before another level of that name is replaced); a level
    /// without a usable name opens the files dialog to be given one.</summary>
    public void OnClickSave()
    {
        if (!CheckLevel()) return;
        var name = Session.Level.Name.Trim();
        if (EditorLibrary.CheckName(name) is { } bad)
        {
            OpenFiles(name);
            // Said after OpenFiles, which empties the dialog's status. An empty name gets the
            // dialog without a complaint.
            if (name.Length > 0) FileSay(bad);
            return;
        }
        // Saving back to the session's own file needs no question. Otherwise a name already in use
        // is confirmed first, which is why overwrite can be true on both paths.
        if (name != Session.FileName && EditorLibrary.Exists(name)) Ask(EditorTexts.Format("ask.replace", name), () => SaveAs(name, overwrite: true));
        else SaveAs(name, overwrite: true);
    }

    public void OnClickOpen() => OpenFiles(null);

    public void OnClickPlay()
    {
        if (!CheckLevel()) return;
        EditorPlayTest.Begin(Session, null);
    }

    public void OnClickProve()
    {
        // The same button cancels a search under way. Start takes the level as text, so the level
        // can be edited while the search runs.
        if (EditorProver.Running) { EditorProver.Cancel(); Say(EditorTexts.Get("say.proofCancelled")); return; }
        if (!CheckLevel()) return;
        if (!EditorProver.Start(Session.Level, out var why)) { Say(why ?? ""); return; }
        ShowProgress(0f);
        Say(EditorTexts.Get("say.proving"));
    }

    public void OnClickShow()
    {
        // Without a winning proof the click does nothing; with a stale one it says so, because the
        // launches were found for another revision of the level.
        if (Session.Proof is not { Winnable: true } proof) return;
        if (proof.IsStale(Session.Level)) { Say(EditorTexts.Get("say.proofStale")); return; }
        EditorPlayTest.Begin(Session, proof.Solution);
    }

    public void OnClickBack() => AskIfUnsaved(EditorPlayTest.LeaveEditor);

    void AskIfUnsaved(Action then)
    {
        // An empty level is given up without asking, even if it counts as unsaved. The action runs
        // at once or, after a yes, from OnClickConfirmYes.
        if (Session.Unsaved && Session.Level.Items.Count > 0) Ask(EditorTexts.Get("ask.unsaved"), then);
        else then();
    }

    // ---- proof panel --------------------------------------------------------------------------------------------

    void ShowProgress(float progress)
    {
        if (m_proofPanel.Exists() && !m_proofPanel!.ActiveSelf) m_proofPanel.SetActive(true);
        if (m_proofFill.Exists()) m_proofFill!.FillAmount = Math.Clamp(progress, 0f, 1f);
        if (m_proofText.Exists())
        {
            // Cut to whole percent, so 0.427 shows 42, and the text is rebuilt only when that
            // number changes or the label is empty.
            int pct = (int)(Math.Clamp(progress, 0f, 1f) * 100f);
            if (pct != m_shownPct || m_proofText!.Value.Length == 0) { m_shownPct = pct; m_proofText!.Value = EditorTexts.Format("proof.searching", pct); }
        }
        // An earlier proof's launches cannot be shown during a search; ShowProof decides about the
        // button again afterwards.
        if (m_showButton.Exists()) m_showButton!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Starts outside 0 to 100 so that the first progress shown differs from it.
    /// </summary>
    int m_shownPct = -1;

    void ShowProof(EditorProof? proof)
    {
        if (!m_proofPanel.Exists()) return;
        m_proofPanel!.SetActive(proof is not null);
        if (proof is null) return;
        if (m_proofFill.Exists()) m_proofFill!.FillAmount = 1f;
        // Staleness is worked out at each call and not stored: it adds a line below the summary
        // and takes the Show button away.
        bool stale = proof.IsStale(Session.Level);
        var text = proof.Summary + (stale ? "\n" + EditorTexts.Get("proof.stale") : "");
        if (m_proofText.Exists()) m_proofText!.Value = text;
        if (m_showButton.Exists()) m_showButton!.SceneObject.SetActive(proof.Winnable && !stale);
    }

    // ---- files ---------------------------------------------------------------------------------------------------

    void OpenFiles(string? suggestedName)
    {
        if (!m_files.Exists()) return;
        m_files!.SetActive(true);
        // Cleared before RefreshFiles so that no row is marked from the last time the dialog was
        // open.
        m_chosenFile = null;
        // Only null falls back to the session's file; an empty suggestion, as from saving a level
        // without a name, leaves the field empty.
        if (m_fileName.Exists()) m_fileName!.SetTextWithoutNotify(suggestedName ?? Session.FileName ?? "");
        if (m_fileStatus.Exists()) m_fileStatus!.Value = "";
        RefreshFiles();
    }

    void RefreshFiles()
    {
        if (!m_fileList.Exists()) return;
        // Read afresh each time and laid over the pooled rows: with 8 rows and 5 names, rows 5 to
        // 7 are hidden.
        var names = EditorLibrary.List();
        while (m_fileEntries.Count < names.Count) AddRow(m_fileList!, m_fileEntries.Count, m_fileEntries);
        for (int i = 0; i < m_fileEntries.Count; i++)
        {
            var row = m_fileEntries[i];
            bool used = i < names.Count;
            row.SceneObject.SetActive(used);
            if (!used) continue;
            // Declared inside the loop so each handler keeps its own name. Used rows are bound
            // again on each refresh, because a rename or delete can shift which file a row stands
            // for.
            string name = names[i];
            row.Init(name, () => ChooseFile(name));
            row.SetChosen(name == m_chosenFile);
        }
        m_fileList!.SizeDelta = new Vector2(m_fileList.SizeDelta.X, names.Count * EntryHeight + 6f);
        if (m_fileEmpty.Exists()) m_fileEmpty!.SetActive(names.Count == 0);
    }

    void ChooseFile(string name)
    {
        m_chosenFile = name;
        if (m_fileName.Exists()) m_fileName!.SetTextWithoutNotify(name);
        RefreshFiles();
    }

    /// <summary>
    /// Written to the status line as well, since saving can fail while the files dialog is closed.
    /// </summary>
    void FileSay(string message)
    {
        if (m_fileStatus.Exists()) m_fileStatus!.Value = message;
        Say(message);
    }

    string FieldName() => (m_fileName?.Value ?? "").Trim();

    public void OnEndEditFileName(string name) { }
    public void OnEndEditImport(string path) { }

    public void OnClickFileSave()
    {
        var name = FieldName();
        if (EditorLibrary.CheckName(name) is { } bad) { FileSay(bad); return; }
        // CheckLevel has just put its verdict on the status line; it is repeated inside the
        // dialog.
        if (!CheckLevel()) { FileSay(Status); return; }
        if (EditorLibrary.Exists(name) && name != Session.FileName) Ask(EditorTexts.Format("ask.replace", name), () => SaveAs(name, overwrite: true));
        else SaveAs(name, overwrite: true);
    }

    void SaveAs(string name, bool overwrite)
    {
        // A level saved over another of that name is a new level: the old one's best run does not belong to it.
        if (name != Session.FileName && EditorLibrary.Exists(name)) EditorRecords.Forget(name);
        // The level carries the name of its file.
        if (Session.Level.Name != name) m_mgr?.SetProps(name, Session.Level.TryMove);
        // Judged after the name is set, against the revision about to be written. A stale proof's
        // solution is not stored with the level.
        var proof = Session.Proof is { } p && !p.IsStale(Session.Level) ? p.SolutionText : null;
        var result = EditorLibrary.Save(Session.Level, name, overwrite, proof, out var reason);
        // On failure the file name and saved revision stay as they were, so the level does not
        // pass for saved.
        if (result != EditorLibrary.SaveResult.Saved) { FileSay(reason ?? ""); return; }
        Session.FileName = name;
        Session.SavedRevision = Session.Level.Revision;
        if (m_files.Exists()) m_files!.SetActive(false);
        Say(EditorTexts.Format("say.saved", name, EditorLibrary.Folder));
    }

    public void OnClickFileOpen()
    {
        // The name is fixed before the question is asked, so the answer applies to the file meant
        // at the click.
        var name = m_chosenFile ?? FieldName();
        AskIfUnsaved(() => OpenNamed(name));
    }

    void OpenNamed(string name)
    {
        var level = EditorLibrary.Open(name, out var reason);
        if (level is null) { FileSay(EditorTexts.Format("say.cannotOpen", name, reason)); return; }
        // Reached only once the file has been read, so a failed open leaves the current level
        // untouched.
        Session.Level.Load(level.Name, level.TryMove, level.Items, level.DebutCamPathJson, level.ExtraChildrenJson);
        Session.History.Clear();
        Session.FileName = name;
        Session.SavedRevision = Session.Level.Revision;
        Session.Proof = null;
        ShowProof(null);
        if (m_files.Exists()) m_files!.SetActive(false);
        LevelChanged();
        Say(EditorTexts.Format("say.opened", name, level.Items.Count));
    }

    public void OnClickFileRename()
    {
        if (m_chosenFile is not { } from) { FileSay(EditorTexts.Get("say.chooseFile")); return; }
        var to = FieldName();
        if (EditorLibrary.CheckName(to) is { } bad) { FileSay(bad); return; }
        void Do(bool overwrite)
        {
            // The file is renamed first; records, session and selection follow only if that
            // worked.
            if (!EditorLibrary.Rename(from, to, overwrite, out var reason)) { FileSay(reason ?? ""); return; }
            EditorRecords.Move(from, to);
            if (Session.FileName == from) Session.FileName = to;
            m_chosenFile = to;
            RefreshFiles();
            FileSay(EditorTexts.Format("say.renamed", from, to));
        }
        // Renaming a file to its own name asks nothing, and EditorRecords.Move ignores it too.
        if (EditorLibrary.Exists(to) && to != from) Ask(EditorTexts.Format("ask.replace", to), () => Do(true));
        else Do(false);
    }

    public void OnClickFileDelete()
    {
        if (m_chosenFile is not { } name) { FileSay(EditorTexts.Get("say.chooseFile")); return; }
        Ask(EditorTexts.Format("ask.delete", name), () =>
        {
            if (!EditorLibrary.Delete(name, out var reason)) { FileSay(reason ?? ""); return; }
            // The best run goes only after the file has really been deleted.
            EditorRecords.Forget(name);
            // The level stays open in the editor but no longer belongs to a file.
            if (Session.FileName == name) Session.FileName = null;
            m_chosenFile = null;
            RefreshFiles();
            FileSay(EditorTexts.Format("say.deleted", name));
        });
    }

    public void OnClickImport()
    {
        var path = (m_importPath?.Value ?? "").Trim();
        if (path.Length == 0) { FileSay(EditorTexts.Get("say.importPath")); return; }
        // Choosing a row fills the name field with that file's name, so with a row chosen the
        // field is ignored and the name comes from the path: "levels/Ramp.json" offers "Ramp" to
        // SuggestName.
        var name = FieldName().Length > 0 && m_chosenFile is null ? FieldName() : EditorLibrary.SuggestName(Path.GetFileNameWithoutExtension(path));
        if (EditorLibrary.CheckName(name) is { } bad) { FileSay(bad); return; }
        void Do(bool overwrite)
        {
            var result = EditorLibrary.Import(path, name, overwrite, out var savedAs, out var reason);
            // The first try runs without overwriting and the library reports a name already taken;
            // a yes then runs the same import again with overwriting allowed.
            if (result == EditorLibrary.SaveResult.Exists) { Ask(EditorTexts.Format("ask.replace", name), () => Do(true)); return; }
            if (result != EditorLibrary.SaveResult.Saved) { FileSay(EditorTexts.Format("say.importRefused", reason)); return; }
            // The imported file is only marked in the list; the level being edited does not change
            // until it is opened.
            m_chosenFile = savedAs;
            RefreshFiles();
            FileSay(EditorTexts.Format("say.imported", savedAs));
        }
        Do(false);
    }

    public void OnClickFilesClose()
    {
        if (m_files.Exists()) m_files!.SetActive(false);
    }

    // ---- the question ---------------------------------------------------------------------------------------------

    void Ask(string question, Action onYes)
    {
        // Without a dialog to ask in, the action is not run, which amounts to a no.
        if (!m_confirm.Exists()) return;
        m_onConfirm = onYes;
        if (m_confirmText.Exists()) m_confirmText!.Value = question;
        m_confirm!.SetActive(true);
    }

    public void OnClickConfirmYes()
    {
        // The action is taken out and the dialog hidden before it runs, because it may ask a
        // question of its own, as an import can; clearing afterwards would wipe that new question.
        var then = m_onConfirm;
        m_onConfirm = null;
        if (m_confirm.Exists()) m_confirm!.SetActive(false);
        then?.Invoke();
    }

    /// <summary>Esc on a dialog: the question is answered no, else the files dialog closes.</summary>
    public void Dismiss()
    {
        if (ConfirmOpen) OnClickConfirmNo();
        else OnClickFilesClose();
    }

    public void OnClickConfirmNo()
    {
        // The pending action is dropped, so nothing it would have changed is touched.
        m_onConfirm = null;
        if (m_confirm.Exists()) m_confirm!.SetActive(false);
    }
}
