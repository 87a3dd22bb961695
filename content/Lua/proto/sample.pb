
Ü
sample.protosample"@
Item
id (Rid
name (	Rname
count (Rcount"z
Player
id (Rid
name (	Rname
level (Rlevel"
items (2.sample.ItemRitems
tags (	Rtagsbproto3