using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;
using Slots.Core;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>Art that cannot be made from what it was given; the message says what is missing.</summary>
public sealed class ArtException(string message) : Exception(message);
