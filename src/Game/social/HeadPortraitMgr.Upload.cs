/*
 * Sends the player's own photo to the service and prepares the picture to be sent. UploadPhoto
 * puts an upload in a queue that UploadWorker, a routine, empties one request at a time, reporting
 * each result to its callback; a success also puts the photo under review. An upload stays at the
 * head of the queue until its callback has run, and this is how UploadPhoto knows whether a worker
 * is active. ProcessHeadPortrait is separate from the queue and works on textures alone.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Web;

namespace Client.Social;

// Uploads of the own photo, one after another, and the crop, rotate and mask step that makes the uploaded picture.
public sealed partial class HeadPortraitMgr
{
    public const string UploadFileField = "headportrait";
    public const string UploadMimeType = "image/png";

    private readonly Queue<HeadPortraitUploadData> _uploadQueue = new();

    /// <summary>Uploads waiting, the head being sent.</summary>
    public int UploadQueueCount => _uploadQueue.Count;

    /// <summary>Queues one upload; the first of an empty queue starts the worker.</summary>
    public void UploadPhoto(HeadPortraitUploadData uploadData)
    {
        ArgumentNullException.ThrowIfNull(uploadData);
        _uploadQueue.Enqueue(uploadData);
        // A count of 1 means the queue was empty, so no worker is running; with more, the running
        // worker will reach this upload.
        if (_uploadQueue.Count == 1)
        {
            StartRoutine(UploadWorker());
        }
    }

    /// <summary>Base64 of HMAC-SHA1 over the text, keyed with the key (both UTF-8); neither is logged.</summary>
    public static string ToBase64hmac(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(key);
        // The 20-byte digest becomes 28 Base64 characters.
        return Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// A new Width x Height picture of the photo around its centre point, turned by a quarter turn when the angle asks,
    /// scaled, with the photo's alpha times the mask's; pixels of neither texture are transparent. Not applied.
    /// </summary>
    public static Texture ProcessHeadPortrait(HeadPortraitProcessInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var source = info.OrgTex ?? throw new ArgumentException("the photo is missing", nameof(info));
        var mask = info.MaskTex ?? throw new ArgumentException("the mask is missing", nameof(info));
        var result = new Texture("headportrait", info.Width, info.Height);
        var (hw, hh) = (info.Width / 2, info.Height / 2);
        var quarter = QuarterTurns(info.Angle);
        var (maskHalfW, maskHalfH) = (mask.Width / 2, mask.Height / 2);
        for (var i = -hw; i <= hw; i++)
        {
            var x = i + hw;
            // The loop covers both ends, one step too many for an even size: width 100 gives x
            // from 0 to 100 and 100 is skipped, while width 5 gives exactly 0 to 4.
            if (x >= info.Width)
            {
                continue;
            }

            for (var j = -hh; j <= hh; j++)
            {
                var y = j + hh;
                if (y >= info.Height)
                {
                    continue;
                }

                // Turns the offset in the result into the offset to read in the photo: for one
                // quarter turn, (10, 0) reads from (0, -10).
                var (dx, dy) = quarter switch
                {
                    1 => (j, -i),
                    2 => (-i, -j),
                    3 => (-j, i),
                    _ => (i, j),
                };
                // Dividing by the scale makes a larger scale enlarge the photo: at scale 2, an
                // offset of 3 reads 2 pixels from the centre, and -3 reads -1, as Ceiling rounds
                // upwards.
                var pixel = Read(source, info.CenterPosX + (int)Math.Ceiling(dx / info.Scale.X), info.CenterPosY + (int)Math.Ceiling(dy / info.Scale.Y));
                // The mask is read with the unturned, unscaled offset, so its shape stays fixed to
                // the result whatever is done to the photo.
                var alpha = Read(mask, maskHalfW + i, maskHalfH + j).A;
                // Colour is kept and alpha is multiplied and cut to a whole number: 200 under a
                // mask of 128 gives 100.
                result.SetPixel(x, y, pixel with { A = (byte)(pixel.A * alpha / 255f) });
            }
        }

        return result;
    }

    /// <summary>
    /// Angles less than one degree from 90, 180 or 270 count as 1, 2 or 3 turns, so 89.5 gives 1;
    /// others, such as 45 or 360, give 0 and leave the photo unturned.
    /// </summary>
    private static int QuarterTurns(float angle)
    {
        for (var turn = 1; turn <= 3; turn++)
        {
            if (Math.Abs(angle - (turn * 90f)) < 1f)
            {
                return turn;
            }
        }

        return 0;
    }

    private static Color Read(Texture texture, int x, int y) =>
        x < 0 || y < 0 || x >= texture.Width || y >= texture.Height ? Color.Clear : texture.GetPixel(x, y);

    private IEnumerator UploadWorker()
    {
        while (_uploadQueue.Count > 0)
        {
            // Peeked, not removed, so the count stays above zero during the send and UploadPhoto
            // starts no second worker.
            var upload = _uploadQueue.Peek();
            var request = UploadRequest(upload);
            var ok = false;
            string? error = "the upload address was refused";
            if (request is not null)
            {
                using (request)
                {
                    yield return request.Send();
                    ok = request.Result == WebRequestResult.Success;
                    error = request.Error ?? request.Result.ToString();
                }
            }

            if (ok)
            {
                Log.Info("finished upload photo");
                upload.UploadCompleteFunc?.Invoke(true, upload.Param);
                IsMyHeadPortraitAuditing = true;
                // Restarts the poll's timer, so the first review check after an upload comes a
                // full interval later.
                _lastAuditStateCheckTime = RealTime;
            }
            else
            {
                Log.Error("upload photo failed : {0}", error);
                upload.UploadCompleteFunc?.Invoke(false, upload.Param);
            }

            // Removed only after the callback, so an upload queued from inside it joins this loop.
            // A failed upload is removed too and not retried.
            _uploadQueue.Dequeue();
        }
    }

    private WebRequest? UploadRequest(HeadPortraitUploadData upload)
    {
        var uri = PortraitWeb.Operation(HeadPortraitUrl, "upload", []);
        if (uri is null)
        {
            return null;
        }

        // A form the request builder rejects with an ArgumentException becomes null, which the
        // worker reports as a failed upload before going on with the queue.
        try
        {
            var file = new MultipartFile(UploadFileField, PortraitWeb.Escaped(upload.FileName), UploadMimeType, upload.Bytes ?? []);
            return PortraitWeb.PostForm(uri, upload.Fields, file);
        }
        catch (ArgumentException e)
        {
            Log.Error("upload photo refused: {0}", e.Message);
            return null;
        }
    }
}
