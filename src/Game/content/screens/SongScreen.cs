/*
 * Builds the song selection interface as trees of scene objects. Build makes the screen with only
 * the add row in its scrolling list, and hands the widgets to UISongSelection together with the
 * song row template and the parent for its rows. The panel for choosing a file is built after the
 * list, because its component keeps a reference to it, and starts hidden over the same area.
 * BuildRow makes one song row and wires it to its own SongButton, so each row carries its own
 * references.
 */
using Tovimo.Engine.UI;

/// <summary>The song list over the turning car: the heading, the car arrows and a scrolling list of rows.</summary>
public static class SongScreen
{
    /// <summary>
    /// The add row, the song row and the add panel share this width: 984 leaves 48 on each side of
    /// a 1080 canvas. The list, the shade and the add panel all take their height from ListHeight,
    /// so changing it moves them together.
    /// </summary>
    public const float RowWidth = 984, RowHeight = 176, ListHeight = 960;

    public static SceneObject Build()
    {
        var home = Ui.IconButton("Home", UiIcons.Back).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin));
        // Centred on the screen between the back button and its mirror, on one line over the sky.
        float headingWidth = 1080 - 2 * (UiArt.Margin + Ui.IconButtonSize.X + UiArt.Gap);
        var heading = Ui.Text("Heading", UISongSelection.DEFAULT_LABEL, UiArt.Heading, Palette.Text, display: true)
            .Placed(Anchors.Top, new Vector2(0, -UiArt.Margin - 18), Anchors.Top).Sized(new Vector2(headingWidth, 100));
        var headingLabel = heading.Get<Label>();
        // Song titles vary in length, so the label shrinks to stay on one line, down to 0.6 of its
        // size.
        headingLabel.FitOneLine = true;
        headingLabel.MinFitScale = 0.6f;
        headingLabel.OutlineColor = ScreenTemplates.TitleRim;
        headingLabel.OutlineWidth = 4f;
        // Beside the car, also on a wide window.
        var prev = Ui.IconButton("Prev", UiIcons.Left, ButtonStyle.Secondary, 120).Placed(Anchors.Center, new Vector2(-432, 560));
        // Mirrors the other arrow: 432 plus half of 120 puts the outer edge 492 from the centre,
        // inside the 540 of a 1080 canvas.
        var next = Ui.IconButton("Next", UiIcons.Right, ButtonStyle.Secondary, 120).Placed(Anchors.Center, new Vector2(432, 560));
        var carCaption = Ui.Text("Car Caption", "CHANGE CAR", UiArt.Small, Palette.Text, display: true).Placed(Anchors.Center, new Vector2(0, 320)).Sized(new Vector2(400, 44));

        // The layout stacks the rows in child order. Child width control is off, so each row keeps
        // the RowWidth it was sized to.
        var content = Ui.Node("Rows", Obj.Add<VerticalLayout>(l =>
        {
            l.Spacing = UiArt.Gap;
            l.PaddingTop = 12;
            l.PaddingBottom = 12;
            l.ControlChildWidth = false;
        }));
        // The nearly invisible image still takes the pointer (raycast is on by default), so the
        // list can be hit in the gaps between rows too. The extra 20 leaves 10 on each side of a
        // row.
        var list = Ui.Node("List", content, Obj.Add<ScrollList>(), Ui.Image(Color.White.WithAlpha(0.001f), 0))
            .Placed(Anchors.Bottom, new Vector2(0, 60), Anchors.Bottom).Sized(new Vector2(RowWidth + 20, ListHeight));
        // Nesting the rows under the list is not enough: the scroll component also needs to be
        // told which rectangle it moves.
        list.Get<ScrollList>().Content = RectTransform.Of(content);
        var (addRow, addTitle, addStatus, addProgress) = BuildAddRow();
        // Parented here, before any song row, so it stays first in the layout as long as songs are
        // appended after it.
        addRow.Transform.SetParent(content.Transform, false);
        var panel = BuildAddPanel(list);

        // Later children draw over earlier ones: the shade goes first, behind everything, and the
        // add panel last so that it covers the list. Ui.Screen turns the Fade asked for here into
        // a scale entrance.
        return Ui.Screen("SongSelection", Entrance.Fade,
                Ui.Node("Shade", Ui.Image(Palette.NightSky.WithAlpha(0.45f), raycast: false)).Placed(Anchors.Bottom, Vector2.Zero, Anchors.Bottom).Sized(new Vector2(4000, ListHeight + 120)),
                heading, home, prev, next, carCaption, list, panel)
            .With<UISongSelection>(s =>
            {
                // Found by path and name in the current host's templates, so the song row must be
                // registered there under ScreenTemplates.SongRowName.
                s.songButtonTemplate = Host.Current.Templates.Find(Const.UI_PATH + ScreenTemplates.SongRowName);
                // The same object that holds the add row, so song rows put here line up beneath
                // it.
                s.parentSongButton = content.Transform;
                s.home = home.Get<Button>();
                s.next = next.Get<Button>();
                s.prev = prev.Get<Button>();
                s.labelSong = heading.Get<Label>();
                s.addSong = addRow.Get<Button>();
                s.addTitle = addTitle;
                s.addStatus = addStatus;
                s.addProgress = addProgress;
                s.addPanel = panel.Get<AddSongPanel>();
            });
    }

    /// <summary>The first row: adds a player's own song, and shows the progress and the end of each import.</summary>
    private static (SceneObject Row, Label Title, Label Status, ProgressBar Progress) BuildAddRow()
    {
        // The text starts at 150, clear of the badge, which ends at 28 + 100 = 128. The title
        // covers 14 to 70 from the row's top and the status 74 to 162, within the row's 176.
        var title = Ui.Text("Title", UISongSelection.ADD_TITLE, UiArt.Body, Palette.Text, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.TopLeft, new Vector2(150, -14), Anchors.TopLeft).Sized(new Vector2(800, 56));
        var status = Ui.Text("Status", UISongSelection.ADD_HINT, UiArt.Small * 0.9f, Palette.TextMuted, TextAnchor.UpperLeft)
            .Placed(Anchors.TopLeft, new Vector2(150, -74), Anchors.TopLeft).Sized(new Vector2(800, 88));
        title.Get<Label>().FitOneLine = true;
        // Hidden and empty until an import needs it. It lies over the lower right of the status
        // area, 124 to 152 from the row's top, and comes after the status in the row so that it
        // draws above it.
        var bar = Ui.ProgressBar("Progress", new Vector2(520, 28), 0f, Palette.Coin)
            .Placed(Anchors.BottomRight, new Vector2(-40, 24), Anchors.BottomRight).Inactive();
        var badge = Ui.Node("Badge", Ui.Image(Palette.Success, UiArt.SmallRadius, raycast: false),
                Ui.Icon("Icon", UiIcons.Music, 64).Placed(Anchors.Center, Vector2.Zero))
            .Placed(Anchors.Left, new Vector2(28, 0), Anchors.Left).Sized(new Vector2(100));
        // The frame takes the pointer over the whole row while the badge lets it through, so the
        // entire row works as the button.
        var row = Ui.Node("Add Song",
                Ui.Frame(UiFrames.Panel, UiFrames.PanelBorder, Color.White, UiArt.Radius),
                badge, title, status, bar,
                Obj.Add<Button>(), Obj.Add<PressFeel>(p => p.PressedScale = 0.97f))
            .Sized(new Vector2(RowWidth, RowHeight));
        return (row, title.Get<Label>(), status.Get<Label>(), bar.Get<ProgressBar>());
    }

    /// <summary>Choosing the file to add, in the list's place: the typed path, the sound files found, Add and Cancel.</summary>
    private static SceneObject BuildAddPanel(SceneObject list)
    {
        // Four is what fits: the last choice ends at 40 + 380 + 3 * 92 + 80 = 776 from the top,
        // and the buttons begin at 960 - 40 - 120 = 800. A fifth would end at 868 and run under
        // them.
        const int Choices = 4;
        const float width = RowWidth, pad = 40;
        var heading = Ui.Text("Heading", UISongSelection.ADD_TITLE, UiArt.Heading * 0.8f, Palette.Text, display: true)
            .Placed(Anchors.Top, new Vector2(0, -pad), Anchors.Top).Sized(new Vector2(width - 2 * pad, 80));
        var fieldText = Ui.Text("Path", "|", UiArt.Body, Palette.Text, TextAnchor.MiddleLeft).Stretched(24);
        // A path may be long; without wrapping it stays on a single line in the field.
        fieldText.Get<Label>().WordWrap = false;
        var field = Ui.Node("Field", Ui.Image(Palette.Shade, UiArt.SmallRadius), fieldText, Obj.Add<Button>())
            .Placed(Anchors.Top, new Vector2(0, -pad - 100), Anchors.Top).Sized(new Vector2(width - 2 * pad, 100));
        var message = Ui.Text("Message", AddSongPanel.HINT, UiArt.Small * 0.9f, Palette.TextMuted, TextAnchor.UpperLeft)
            .Placed(Anchors.Top, new Vector2(0, -pad - 220), Anchors.Top).Sized(new Vector2(width - 2 * pad, 90));
        var found = Ui.Text("Found", "Sound files on this computer", UiArt.Small, Palette.Coin, TextAnchor.MiddleLeft)
            .Placed(Anchors.Top, new Vector2(0, -pad - 320), Anchors.Top).Sized(new Vector2(width - 2 * pad, 44));
        // Kept in an array because the same order feeds the panel's children, its buttons and its
        // texts.
        var choices = new SceneObject[Choices];
        for (int i = 0; i < Choices; i++)
        {
            // The name matters: the wiring below finds this text again as the child called
            // "Label".
            var label = Ui.Text("Label", string.Empty, UiArt.Small, Palette.Text, TextAnchor.MiddleLeft).Stretched(20);
            label.Get<Label>().FitOneLine = true;
            // Each choice is 80 high on a step of 92, leaving 12 between them: the tops are at
            // 420, 512, 604 and 696. They start hidden and without text, until there is a file to
            // show.
            choices[i] = Ui.Node($"Choice {i + 1}", Ui.Image(Palette.ButtonDark, UiArt.SmallRadius), label, Obj.Add<Button>(), Obj.Add<PressFeel>(p => p.PressedScale = 0.97f))
                .Placed(Anchors.Top, new Vector2(0, -pad - 380 - i * 92), Anchors.Top).Sized(new Vector2(width - 2 * pad, 80)).Inactive();
        }
        // Half a button plus the gap on either side of the middle keeps the pair centred, with two
        // gaps between them.
        var add = Ui.Button("Add", "ADD", UiIcons.Check, ButtonStyle.Success, Ui.SmallButtonSize)
            .Placed(Anchors.Bottom, new Vector2(-(Ui.SmallButtonSize.X / 2 + UiArt.Gap), pad), Anchors.Bottom);
        var cancel = Ui.Button("Cancel", "CANCEL", UiIcons.Close, ButtonStyle.Dark, Ui.SmallButtonSize)
            .Placed(Anchors.Bottom, new Vector2(Ui.SmallButtonSize.X / 2 + UiArt.Gap, pad), Anchors.Bottom);
        // Gathered into one array so the choices can be spread among the fixed parts; the cast
        // turns each object into a Part. The frame comes first to lie behind the rest.
        Part[] parts = [Ui.Frame(UiFrames.Panel, UiFrames.PanelBorder, Color.White, UiArt.Radius), heading, field, message, found, .. choices.Select(c => (Part)c), add, cancel];
        // Same anchor, offset and height as the list, so it stands exactly in the list's place
        // when shown.
        var panel = Ui.Node("Add Panel", parts)
            .Placed(Anchors.Bottom, new Vector2(0, 60), Anchors.Bottom).Sized(new Vector2(width, ListHeight)).Inactive();
        return panel.With<AddSongPanel>(p =>
        {
            p.field = field.Get<Button>();
            p.fieldText = fieldText.Get<Label>();
            p.message = message.Get<Label>();
            p.add = add.Get<Button>();
            p.cancel = cancel.Get<Button>();
            p.choices = [.. choices.Select(c => c.Get<Button>())];
            // Built in the same order as the buttons, so one index means the same choice in both
            // arrays. Renaming the "Label" child would make this lookup fail.
            p.choiceTexts = [.. choices.Select(c => c.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!)];
            p.list = list;
        });
    }

    /// <summary>One song: title and artist, best stars, play or download, the download ring, or why it cannot play.</summary>
    public static SceneObject BuildRow()
    {
        // The song's title and its artist each keep to one line; a long one is drawn smaller, then cut.
        var title = Ui.Text("Title", "Title", UiArt.Body, Palette.Text, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.TopLeft, new Vector2(150, -14), Anchors.TopLeft).Sized(new Vector2(660, 56));
        // The text ends at 150 + 660 = 810, just short of the round button on the right, which
        // begins at 984 - 28 - 120 = 836.
        var artist = Ui.Text("Artist", "Artist", UiArt.Small * 0.9f, Palette.TextMuted, TextAnchor.MiddleLeft)
            .Placed(Anchors.TopLeft, new Vector2(150, -70), Anchors.TopLeft).Sized(new Vector2(660, 40));
        foreach (var line in new[] { title.Get<Label>(), artist.Get<Label>() })
        {
            line.FitOneLine = true;
            line.MinFitScale = 0.8f;
        }
        var (stars, full) = ScreenTemplates.StarSlots("Stars", 46, 8);
        stars.Placed(Anchors.BottomLeft, new Vector2(150, 14), Anchors.BottomLeft);
        // The stars, this label and the problem text all start at 150 along the row's bottom edge,
        // so showing one means hiding the others. Only the problem text starts hidden.
        var downloadLabel = Ui.Node("Download Label",
                Ui.Icon("Video", UiIcons.Video, 40, Palette.Coin).Placed(Anchors.Left, Vector2.Zero, Anchors.Left),
                Ui.Text("Label", "Watch a video to download", UiArt.Small, Palette.Coin, TextAnchor.MiddleLeft).Placed(Anchors.Left, new Vector2(56, 0), Anchors.Left).Sized(new Vector2(480, 44)))
            .Placed(Anchors.BottomLeft, new Vector2(150, 12), Anchors.BottomLeft).Sized(new Vector2(540, 44));
        var problem = Ui.Text("Problem", string.Empty, UiArt.Small, Palette.Primary, TextAnchor.MiddleLeft)
            .Placed(Anchors.BottomLeft, new Vector2(150, 12), Anchors.BottomLeft).Sized(new Vector2(640, 44)).Inactive();
        var play = Ui.IconButton("Play", UiIcons.Play, ButtonStyle.Success, 120).Placed(Anchors.Right, new Vector2(-28, 0), Anchors.Right);
        // Play, download and the progress ring share one spot, so only one of them should be
        // active at a time.
        var download = Ui.IconButton("Download", UiIcons.Download, ButtonStyle.Secondary, 120).Placed(Anchors.Right, new Vector2(-28, 0), Anchors.Right);
        // A disc revealed around its centre as FillAmount goes from 0 to 1. It becomes a ring only
        // because the hole below covers its middle.
        var ringFill = Ui.Node("Ring", Obj.Add<Image>(i =>
        {
            i.Sprite = UiArt.Sprite(i.Host, UiFrames.SwitchKnob);
            i.Color = Palette.Coin;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        })).Stretched();
        var percent = Ui.Text("Percent", "0%", UiArt.Small, Palette.Text, display: true).Stretched();
        // Order makes the ring: dark disc, coloured fill, hole, then the number on top. The hole's
        // margin of 16 leaves a band 16 wide around a middle of 120 - 32 = 88.
        var progress = Ui.Node("Progress",
                Ui.Image(Palette.Shade, 60, raycast: false), ringFill,
                Ui.Node("Hole", Ui.Image(Palette.Ink, 46, raycast: false)).Stretched(16), percent)
            .Placed(Anchors.Right, new Vector2(-28, 0), Anchors.Right).Sized(new Vector2(120)).Inactive();
        // A player's own song: marked beside its title, and a button to take it off the list.
        var mine = Ui.Text("Mine", "YOUR SONG", UiArt.Small * 0.9f, Palette.Coin, TextAnchor.MiddleLeft)
            .Placed(Anchors.BottomLeft, new Vector2(330, 14), Anchors.BottomLeft).Sized(new Vector2(220, 44)).Inactive();
        // Its right edge is at 984 - 164 = 820, which leaves 16 before the play button.
        var remove = Ui.IconButton("Remove", UiIcons.Close, ButtonStyle.Dark, 80).Placed(Anchors.Right, new Vector2(-164, 0), Anchors.Right).Inactive();
        var badge = Ui.Node("Badge", Ui.Image(Palette.Secondary, UiArt.SmallRadius, raycast: false),
                Ui.Icon("Icon", UiIcons.Music, 64).Placed(Anchors.Center, Vector2.Zero))
            .Placed(Anchors.Left, new Vector2(28, 0), Anchors.Left).Sized(new Vector2(100));

        // The row's own image is the button's: the row keeps it white, so its colours come from the sprite.
        return Ui.Node("Song",
                Ui.Frame(UiFrames.Panel, UiFrames.PanelBorder, Color.White, UiArt.Radius),
                badge, title, artist, stars, downloadLabel, problem, play, download, progress, mine, remove,
                Obj.Add<Button>(), Obj.Add<PressFeel>(p => p.PressedScale = 0.97f))
            .Sized(new Vector2(RowWidth, RowHeight))
            .With<SongButton>(b =>
            {
                // The row's own button, added with the parts above and so already there; playGame
                // is the separate round button.
                b.playSong = b.GetComponent<Button>();
                b.playGame = play.Get<Button>();
                b.downloadSong = download.Get<Button>();
                // The whole ring, for showing and hiding; the field named progress below is only
                // its percentage text.
                b.downloadProgess = progress;
                b.title = title.Get<Label>();
                b.artist = artist.Get<Label>();
                // The array is for lighting stars one by one, while parentStar is the row that
                // holds them all.
                b.stars = full;
                b.parentStar = stars;
                b.downloadLabel = downloadLabel;
                b.progress = percent.Get<Label>();
                b.progressCircle = ringFill.Get<Image>();
                b.problem = problem.Get<Label>();
                b.mine = mine;
                b.removeSong = remove.Get<Button>();
            });
    }
}
