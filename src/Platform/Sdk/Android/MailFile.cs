using System.Net.Mail;

namespace Platform.Sdk.Android;

/// <summary>Writes a mail with an optional PNG attachment as an .eml file (the mail app's draft on the desktop).</summary>
internal static class MailFile
{
    /// <summary>Writes the mail to <paramref name="path"/>; throws <see cref="FormatException"/> for an address that is not one.</summary>
    public static void Write(string path, string to, string subject, string body, byte[]? png)
    {
        using var message = new MailMessage(new MailAddress("player@localhost", "Player"), new MailAddress(to))
        {
            // MailMessage encodes header values itself, so a line break in a subject cannot add headers.
            Subject = subject.ReplaceLineEndings(" "),
            Body = body,
            BodyEncoding = System.Text.Encoding.UTF8,
            SubjectEncoding = System.Text.Encoding.UTF8,
        };
        using var attachmentStream = png is { Length: > 0 } ? new MemoryStream(png, false) : null;
        if (attachmentStream is not null)
        {
            message.Attachments.Add(new Attachment(attachmentStream, "picture.png", "image/png"));
        }

        var pickup = Directory.CreateTempSubdirectory("mail-");
        try
        {
            using var client = new SmtpClient
            {
                DeliveryMethod = SmtpDeliveryMethod.SpecifiedPickupDirectory,
                PickupDirectoryLocation = pickup.FullName,
            };
            client.Send(message);
            var written = pickup.GetFiles("*.eml").Single();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(written.FullName, path, true);
        }
        finally
        {
            pickup.Delete(true);
        }
    }
}
