using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Selfie;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The selfie's "Mis fotos" panel: two rows of four thumbnails with pages, one photo full size with share and
/// delete, and the question before a delete. It holds the keyboard while open; Escape closes what is on top.
/// </summary>
internal static class SelfieGalleryPanel
{
    private const int Columns = 4;
    private const int Rows = 2;
    private static readonly Vector2 Slot = new(400, 225);

    public static PhotoGallery Build(SceneObject root, string albumName)
    {
        var panel = root.CreatePanel("selfie-gallery", Theme.Night);
        panel.Add<ModalScope>();
        var gallery = panel.Add<PhotoGallery>(g => g.Panel = panel);
        panel.CreateText("selfie-gallery-title", T("Mis fotos"), new Vector2(0, 470), new Vector2(1000, 70), Theme.Type.Title, Theme.Ink, bold: true);
        panel.CreateStyledButton("selfie-gallery-close", T("Volver"), new Vector2(-780, 480), new Vector2(240, 80), Theme.SecondaryButton, gallery.Close);

        var slots = new Button[Columns * Rows];
        var thumbnails = new Image[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = i;
            var x = (slot % Columns - (Columns - 1) / 2f) * (Slot.X + 30);
            var y = 150 - slot / Columns * (Slot.Y + 40);
            var b = panel.CreateButton($"selfie-gallery-photo-{slot}", "", new Vector2(x, y), Slot + new Vector2(12, 12), () => gallery.Show(slot), Theme.Type.Small);
            b.NormalColor = Theme.Surface;
            b.HoverColor = Theme.SurfaceRaised;
            thumbnails[i] = b.Object.CreateRect($"selfie-gallery-thumb-{slot}", Vector2.Zero, Slot).Add<Image>(im => im.PreserveAspect = true);
            slots[i] = b;
        }
        var empty = panel.CreateText("selfie-gallery-empty", PhotoGallery.Empty, new Vector2(0, 40), new Vector2(1200, 60), Theme.Type.Heading, Theme.InkMuted);
        var page = panel.CreateText("selfie-gallery-page", "", new Vector2(0, -340), new Vector2(300, 50), Theme.Type.Body, Theme.InkMuted);
        var newer = panel.CreateStyledButton("selfie-gallery-newer", T("Más nuevas"), new Vector2(-400, -340), new Vector2(300, 80), Theme.SecondaryButton, gallery.PreviousPage).Object;
        var older = panel.CreateStyledButton("selfie-gallery-older", T("Más antiguas"), new Vector2(400, -340), new Vector2(300, 80), Theme.SecondaryButton, gallery.NextPage).Object;
        panel.CreateText("selfie-gallery-where", T("Las fotos se guardan en {0}", albumName), new Vector2(0, -460), new Vector2(1600, 40), Theme.Type.Label, Theme.InkMuted);

        var (viewer, full, status) = Viewer(panel, gallery);
        var (confirm, cancel) = Confirm(panel, gallery);

        panel.Add<EscapeKey>().OnEscape.Add(() =>
        {
            if (gallery.Opened is not null)
            {
                gallery.CloseViewer();
            }
            else
            {
                gallery.Close();
            }
        });
        gallery.Slots = slots;
        gallery.Thumbnails = thumbnails;
        gallery.EmptyNote = empty;
        gallery.PageNote = page;
        gallery.PreviousPageButton = newer;
        gallery.NextPageButton = older;
        gallery.Viewer = viewer;
        gallery.Full = full;
        gallery.Status = status;
        gallery.Confirm = confirm;
        gallery.ConfirmDefault = cancel;
        panel.SetActive(false);
        return gallery;
    }

    private static (SceneObject Viewer, Image Full, Label Status) Viewer(SceneObject panel, PhotoGallery gallery)
    {
        var viewer = panel.CreatePanel("selfie-gallery-view", Theme.Night);
        var full = viewer.CreateRect("selfie-gallery-full", new Vector2(0, 50), new Vector2(1560, 878)).Add<Image>(i => i.PreserveAspect = true);
        viewer.CreateStyledButton("selfie-gallery-back", T("Volver"), new Vector2(-400, -480), new Vector2(280, 80), Theme.SecondaryButton, gallery.CloseViewer);
        viewer.CreateStyledButton("selfie-gallery-share", T("Compartir"), new Vector2(0, -480), new Vector2(280, 80), Theme.PrimaryButton, gallery.ShareOpened);
        viewer.CreateStyledButton("selfie-gallery-delete", T("Borrar"), new Vector2(400, -480), new Vector2(280, 80), Theme.SecondaryButton, gallery.AskDelete);
        var statusBox = viewer.CreateRect("selfie-gallery-status", new Vector2(0, -395), new Vector2(1400, 50));
        statusBox.Add<Image>(i =>
        {
            i.Color = SelfieLook.NoteBackground;
            i.CornerRadius = 10;
        });
        var status = statusBox.Add<Label>(l =>
        {
            l.FontSize = Theme.Type.Label;
            l.Color = SelfieLook.NoteText;
        });
        statusBox.SetActive(false);
        viewer.SetActive(false);
        return (viewer, full, status);
    }

    private static (SceneObject Confirm, Button Cancel) Confirm(SceneObject panel, PhotoGallery gallery)
    {
        var confirm = panel.CreatePanel("selfie-gallery-confirm", Theme.Scrim);
        confirm.Add<ModalScope>();
        var card = confirm.CreateCard("selfie-gallery-confirm-card", Vector2.Zero, new Vector2(820, 360), Theme.SurfaceRaised).Object;
        card.CreateText("selfie-gallery-confirm-text", T("¿Borrar esta foto?"), new Vector2(0, 90), new Vector2(760, 60), Theme.Type.Heading, Theme.Ink, bold: true);
        card.CreateText("selfie-gallery-confirm-hint", T("Se borra del disco y no se puede deshacer."), new Vector2(0, 25), new Vector2(760, 40), Theme.Type.Label, Theme.InkMuted);
        card.CreateStyledButton("selfie-gallery-confirm-delete", T("Borrar"), new Vector2(-180, -100), new Vector2(300, 80), Theme.PrimaryButton, gallery.ConfirmDelete);
        var cancel = card.CreateStyledButton("selfie-gallery-confirm-cancel", T("Cancelar"), new Vector2(180, -100), new Vector2(300, 80), Theme.SecondaryButton, gallery.CancelDelete);
        confirm.Add<EscapeKey>().OnEscape.Add(gallery.CancelDelete);
        confirm.SetActive(false);
        return (confirm, cancel);
    }
}
