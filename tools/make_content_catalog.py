#!/usr/bin/env python3
"""Rewrites the sizes and SHA-256 digests in the content catalogue (catalog.json) from the files it names.

Shipped entries are read from assets/, remote ones from remote/. Only the "size" and "sha256" values
change: every other byte of the file stays as written. Nothing is written when a file is missing or
an entry is malformed, or when nothing changed.
"""
import hashlib, json, os, re, sys

root = sys.argv[1] if len(sys.argv) > 1 else "content"
path = os.path.join(root, "catalog.json")
FOLDERS = {False: "assets", True: "remote"}
OBJECT = re.compile(r"\{[^{}]*\}")
SIZE = re.compile(r'("size"\s*:\s*)\d+')
DIGEST = re.compile(r'("sha256"\s*:\s*")[0-9A-Fa-f]*(")')


def fail(message):
    print(f"make_content_catalog: {message}; {path} is left as it was", file=sys.stderr)
    sys.exit(1)


def source(entry):
    name = entry.get("file")
    # The same rule the app applies: a plain relative path that stays inside its folder.
    if not isinstance(name, str) or not name or name.startswith("/") or "\\" in name \
            or any(part in ("", ".", "..") for part in name.split("/")):
        fail(f"entry {entry.get('key')!r} names no plain relative file ({name!r})")
    folder = os.path.realpath(os.path.join(root, FOLDERS[bool(entry.get("remote"))]))
    full = os.path.realpath(os.path.join(folder, name))
    if os.path.commonpath([folder, full]) != folder:
        fail(f"entry {entry.get('key')!r}: {name} leaves its folder")
    if not os.path.isfile(full):
        fail(f"entry {entry.get('key')!r}: {full} is missing")
    return full


with open(path, "rb") as f:
    text = f.read().decode("utf-8")
try:
    listed = len(json.loads(text)["entries"])
except (ValueError, KeyError, TypeError) as e:
    fail(f"it is not a catalogue ({e})")

changed, seen = [], 0


def rewrite(match):
    global seen
    body = match.group(0)
    entry = json.loads(body)
    if "key" not in entry:
        return body
    seen += 1
    if not SIZE.search(body) or not DIGEST.search(body):
        fail(f"entry {entry['key']!r} has no \"size\" or \"sha256\" to rewrite")
    data = open(source(entry), "rb").read()
    digest = hashlib.sha256(data).hexdigest()
    new = SIZE.sub(lambda m: m.group(1) + str(len(data)), body, count=1)
    new = DIGEST.sub(lambda m: m.group(1) + digest + m.group(2), new, count=1)
    if new != body:
        changed.append(entry["key"])
    return new


result = OBJECT.sub(rewrite, text)
if seen != listed:
    fail(f"found {seen} of the {listed} entries on their own; nested values are not expected")
if changed:
    temp = path + ".tmp"
    with open(temp, "wb") as f:
        f.write(result.encode("utf-8"))
    os.replace(temp, path)
print(f"catalog.json: {listed} entries, {len(changed)} rewritten" + "".join(f"\n  {k}" for k in changed))
