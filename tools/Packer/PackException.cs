using System;

namespace Orvella.Packer;

/// <summary>A source folder that can't be packed; the message names the file and what is wrong with it.</summary>
public sealed class PackException(string message) : Exception(message);
