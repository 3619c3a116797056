#!/usr/bin/env python3
"""Writes the promotions server's catalogue (vantor_catalog_v01.json) with the sizes and digests of its files."""
import hashlib, json, os, sys

root = sys.argv[1] if len(sys.argv) > 1 else "content/promotions/apps_promotions_v01"
asset = "promotional_infos_collection_persistent.asset"
with open(os.path.join(root, asset), "rb") as f:
    images = json.load(f)
files = [asset] + sorted({i for p in images["promotional_infos"] for i in p["images"]})
def entry(name):
    data = open(os.path.join(root, name), "rb").read()
    return {"file": name, "size": len(data), "sha256": hashlib.sha256(data).hexdigest()}
catalog = {"version": 1, "entries": [{"key": asset, "kind": "promotions", "files": [entry(n) for n in files]}]}
with open(os.path.join(root, "vantor_catalog_v01.json"), "w") as f:
    json.dump(catalog, f, indent=2)
    f.write("\n")
