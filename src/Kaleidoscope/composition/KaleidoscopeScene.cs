using System.Numerics;
using Beads.Themes;
using Engine.Core;
using Engine.Platform.Content;
using Engine.Input.Gestures;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Music;
using Kaleidoscope.Outreach;
using Kaleidoscope.Scenes;
using Kaleidoscope.Settings;
using Kaleidoscope.UI;
using Kaleidoscope.Shared;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Composition;

/// <summary>What the scene composition made, for the hosts and for tests.</summary>
public sealed record KaleidoscopeSceneRefs(
    kaleidoscope_manager Manager,
    PersistentDataController Settings,
    ui_controller Interface,
    MusicController Music,
    AdvertisementsLogic Ads,
    PromotionalBoardController InfoBoard,
    GameObject Chamber,
    Rigidbody ChamberBody,
    Camera Camera,
    SpotLight Spotlight,
    UIRect Canvas,
    InterfaceRefs InterfaceParts);

/// <summary>
/// Plays the editor's role: makes the scene's objects and components, sets their references and
/// scene values, and fills in the content-driven data (themes, backgrounds).
/// </summary>
public static class KaleidoscopeScene
{
    public static KaleidoscopeSceneRefs Build(Scene scene, SceneContent content)
    {
        var settingsObject = scene.CreateObject("PersistentData");
        var settings = settingsObject.AddComponent<PersistentDataController>();

        var canvas = scene.CreateObject("Canvas");
        var canvasRect = canvas.AddComponent<UIRect>();
        canvasRect.Size = ReferenceCanvas.Size;
        var canvasBackgroundObject = scene.CreateObject("CanvasBackground", canvas.Transform);
        canvasBackgroundObject.AddComponent<UIRect>().Size = ReferenceCanvas.Size;
        canvasBackgroundObject.AddComponent<ScreenEdgeAnchor>().Stretch = true;
        var canvasBackground = canvasBackgroundObject.AddComponent<UIImage>();
        // Stryker disable once Statement : the manager, on waking, gives the backdrop the background's colour before any frame is drawn
        canvasBackground.Color = Color.Black;
        // The backdrop of the view; presses on it belong to the view's gestures.
        canvasBackground.RaycastTarget = false;

        var view = scene.CreateObject("KaleidoscopeView", canvas.Transform).AddComponent<UIRect>();
        var viewRotation = scene.CreateObject("Rotation", view.Transform).AddComponent<UIRect>();
        var viewScale = scene.CreateObject("Scale", viewRotation.Transform).AddComponent<UIRect>();
        var viewMove = scene.CreateObject("Move", viewScale.Transform).AddComponent<UIRect>();
        var viewObjects = scene.CreateObject("Tiles", viewMove.Transform).AddComponent<UIRect>();
        foreach (var r in new[] { view, viewRotation, viewScale, viewMove, viewObjects }) r.Size = ReferenceCanvas.Size;
        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var chamberPicture = new RenderPicture("ChamberPicture", ViewTileTemplate.PictureWidth, ViewTileTemplate.PictureHeight);
        var tileTemplate = ViewTileTemplate.Create(chamberPicture);

        var uiObject = scene.CreateObject("Interface", canvas.Transform);
        var ui = uiObject.AddComponent<ui_controller>();
        // The download status keeps to the lower edge.
        var downloadingEdge = scene.CreateObject("DownloadStatusEdge", uiObject.Transform);
        downloadingEdge.AddComponent<UIRect>().Size = ReferenceCanvas.Size;
        downloadingEdge.AddComponent<ScreenEdgeAnchor>().Edge = new Vector2(0, -1);
        var downloadingObject = scene.CreateObject("DownloadStatus", downloadingEdge.Transform);
        downloadingObject.Transform.LocalPosition = new Vector3(0, -470, 0);
        downloadingObject.AddComponent<UIRect>().Size = new Vector2(1200, 64);
        // A dark backing keeps the blinking text readable over the beads; it shows with the text.
        var backing = downloadingObject.AddComponent<UIImage>();
        backing.Sprite = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "panel",
            "images/ui/panel.png");
        backing.SliceBorder = 24f;
        backing.SliceBorderOnCanvas = 18f;
        backing.Color = new Color(0.06f, 0.07f, 0.11f, 0.72f);
        backing.RaycastTarget = false;
        var downloadingLabel = downloadingObject.AddComponent<UIText>();
        downloadingLabel.FontSize = 40f;
        downloadingLabel.Color = new Color(1f, 1f, 1f, 0.25f);
        var downloading = downloadingObject.AddComponent<BlinkingEffect>();
        downloading._text_mesh_pro = downloadingLabel;
        downloading._blinking_speed = 256f / 1.2f;
        downloadingObject.SetActive(false);

        var music = scene.CreateObject("Music").AddComponent<MusicController>();
        MusicBuilder.Build(music, scene.Game.Application.ContentPath);
        var ads = scene.CreateObject("Advertisements").AddComponent<AdvertisementsLogic>();
        // The board sits in the interface under its other controls: an open list or slider draws over it,
        // and the interface lifts it over the welcome window when it opens while that one shows.
        var board = scene.CreateObject("InfoBoard", uiObject.Transform).AddComponent<PromotionalBoardController>();

        // Stryker disable once String : object names label the hierarchy for diagnostics; nothing looks one up
        var backgroundMaterial = new Material("KaleidoscopeBackground") { Glossiness = 0f };
        // The chamber's back plate is the background the user picks.
        var (chamber, chamberBody) = ChamberBuilder.Build(scene, backgroundMaterial);

        // The camera and the spotlight stay still while the cell turns under them, as the eye does at a
        // real kaleidoscope: the camera over the tray's low side, where the beads gather, the light over the centre.
        var cameraObject = scene.CreateObject("ChamberCamera");
        cameraObject.Transform.LocalPosition = ChamberBuilder.CameraPosition;
        cameraObject.Transform.LocalRotation = ChamberBuilder.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = ChamberBuilder.CameraFieldOfView;
        camera.TargetPicture = chamberPicture;

        var lightObject = scene.CreateObject("Spotlight");
        lightObject.Transform.LocalPosition = ChamberBuilder.LightPosition;
        lightObject.Transform.LocalRotation = ChamberBuilder.LightRotation;
        var spot = lightObject.AddComponent<SpotLight>();
        spot.SpotAngle = 60f;
        spot.Intensity = 8f;
        // Stryker disable once Statement : the renderer's spotlight has no falloff by range
        spot.Range = 30f;

        var backgrounds = content.Backgrounds.Select(b => new Material(b.Name) { Color = b.Color }).ToArray();

        var managerObject = scene.CreateObject("Kaleidoscope");
        var manager = managerObject.AddComponent<kaleidoscope_manager>();
        manager._ui_controller = ui;
        manager._persistent_data_controller = settings;
        manager._music_controller = music;
        manager._advertisements_logic = ads;
        manager._promotional_board = board;
        manager._downloading_effect = downloading;
        manager._rigidbody = chamberBody;
        manager._beads_container = chamber;
        manager._spotlight = spot;
        manager._kaleidoscope_background = backgroundMaterial;
        manager._canvas_background = canvasBackground;
        manager._backgrounds = backgrounds;
        manager._kaleidoscope_view_object = tileTemplate;
        manager._kaleidoscope_view = view;
        manager._kaleidoscope_view_rotation = viewRotation;
        manager._kaleidoscope_view_scale = viewScale;
        manager._kaleidoscope_view_move = viewMove;
        manager._kaleidoscope_view_objects = viewObjects;
        manager._themes_shapes = content.ThemesShapes.Select(t => new ThemeShapes
        {
            _name = t.Name,
            _default_materials = t.DefaultMaterials,
            // Stryker disable once Conditional : every shipped shape theme has its picture
            _promotional_image = t.Image == null ? null : new Sprite(t.Name, t.Image),
            _shapes = t.Shapes.Select(k => new AssetReference(k)).ToList(),
        }).ToArray();
        manager._themes_materials = content.ThemesMaterials.Select(t => new ThemeMaterials
        {
            _name = t.Name,
            _light_intensity = t.LightIntensity,
            // Stryker disable once Conditional : every shipped colour theme has its picture
            _promotional_image = t.Image == null ? null : new Sprite(t.Name, t.Image),
            _materials = t.Materials.Select(k => new AssetReference(k)).ToList(),
        }).ToArray();
        manager._music_icon = new Sprite(
            // Stryker disable once String : a sprite's name is for diagnostics; the renderer keys pictures by their file
            "music",
            "images/ui/music.png");
        manager._kaleidoscope_layers = content.KaleidoscopeLayers;
        manager._rotation_speed = content.RotationSpeed;
        manager._beads_initial_amount = content.BeadsInitialAmount;
        manager._beads_maximum_amount = content.BeadsMaximumAmount;
        // Stryker disable once Arithmetic : the census feeds the window's frame statistics, a diagnostics figure; its own tests give it the aspect
        scene.Game.FrameCensus = new BeadsInView(manager, camera, (float)ViewTileTemplate.PictureWidth / ViewTileTemplate.PictureHeight);

        var interfaceRefs = InterfaceBuilder.Build(scene, canvasRect, uiObject, ui, board, manager._themes_shapes, manager._themes_materials, content.Backgrounds);

        var gestures = scene.CreateObject("ViewManualControl", canvas.Transform).AddComponent<view_manual_control>();
        gestures._event_move.AddListener(manager.event_manual_move);
        gestures._event_scale.AddListener(manager.event_manual_scale);
        gestures._event_rotate.AddListener(manager.event_manual_rotate);
        gestures._event_centralize.AddListener(manager.ui_callback_centralize);

        OutreachBuilder.Build(scene, canvasRect, ads, board, settings);

        // A touch that begins on anything the interface hit-tests (a button, a panel, an open window
        // or the blocker beside an open list) is the interface's, not the view's, for as long as it lasts.
        var eventSystem = interfaceRefs.EventSystem;
        var input = scene.Game.Input;
        GestureDispatcher.For(scene.Game).TouchBlocked = p => eventSystem.Raycast(p - input.ScreenSize / 2f) != null;

        return new KaleidoscopeSceneRefs(manager, settings, ui, music, ads, board, chamber, chamberBody, camera, spot, canvasRect, interfaceRefs);
    }
}
