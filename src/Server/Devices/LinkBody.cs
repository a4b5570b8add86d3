/*
 * Carries the admin /links body; a null InstallationId targets the connected apps.
 */
namespace Orvane.Server.Devices;

public sealed record LinkBody(string? Url, string? InstallationId);
