#!/usr/bin/env python3
"""Fails unless the Windows executable given carries, in its own resources, the icon of the .ico
given (every picture of it) and a version record that names the product and the version.

    pecheck.py EXE ICO PRODUCT VERSION
"""
import struct
import sys

RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def resources(data):
    """{type id: [bytes of each resource of that type]} from the PE's resource section."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections, optional = struct.unpack_from("<H12xH", data, pe + 6)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    directories = opt + (112 if magic == 0x20B else 96)
    rva, _ = struct.unpack_from("<II", data, directories + 2 * 8)
    if rva == 0:
        return {}
    table = opt + optional
    base = None
    for i in range(sections):
        vsize, vaddr, rawsize, rawptr = struct.unpack_from("<IIII", data, table + i * 40 + 8)
        if vaddr <= rva < vaddr + max(vsize, rawsize):
            base = (vaddr, rawptr)
    if base is None:
        raise ValueError("the resource section was not found")
    start = rva - base[0] + base[1]

    def at(v):
        return v - base[0] + base[1]

    def entries(offset):
        named, ids = struct.unpack_from("<HH", data, start + offset + 12)
        for i in range(named + ids):
            name, child = struct.unpack_from("<II", data, start + offset + 16 + i * 8)
            yield name, child

    found = {}
    for kind, child in entries(0):
        if not child & 0x80000000:
            continue
        for _, second in entries(child & 0x7FFFFFFF):
            for _, leaf in entries(second & 0x7FFFFFFF):
                drva, size = struct.unpack_from("<II", data, start + leaf)
                found.setdefault(kind & 0x7FFFFFFF, []).append(data[at(drva):at(drva) + size])
    return found


def main(exe, ico, product, version):
    data = open(exe, "rb").read()
    icon = open(ico, "rb").read()
    try:
        found = resources(data)
    except (ValueError, struct.error) as e:
        print(f"pecheck: {exe}: {e}")
        return 1
    count = struct.unpack_from("<H", icon, 4)[0]
    pictures = []
    for i in range(count):
        size, offset = struct.unpack_from("<II", icon, 6 + i * 16 + 8)
        pictures.append(icon[offset:offset + size])
    missing = [i for i, p in enumerate(pictures) if p not in found.get(RT_ICON, [])]
    if not found.get(RT_GROUP_ICON) or missing:
        print(f"pecheck: {exe} does not carry the icon of {ico} (pictures missing: {missing})")
        return 1
    record = b"".join(found.get(RT_VERSION, []))
    for text in (product, version):
        if text.encode("utf-16-le") not in record:
            print(f"pecheck: {exe} has no version record naming '{text}'")
            return 1
    print(f"pecheck: {exe}: icon of {count} pictures, {product} {version}")
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 5:
        print(__doc__)
        sys.exit(2)
    sys.exit(main(*sys.argv[1:]))
